// Animator: plays a controller's states on the bones below it (API surface; the animation module implements it).
namespace Kelm.Engine;

public partial class Animator : Behaviour
{
    public AnimatorController? Controller;

    // Parameters and states (implemented by the animation module; these signatures are the contract).
    public void SetBool(string name, bool value) { _ = name; _ = value; }
    public bool GetBool(string name) { _ = name; return false; }
    public void SetFloat(string name, float value) { _ = name; _ = value; }
    public float GetFloat(string name) { _ = name; return 0; }
    public void SetTrigger(string name) { _ = name; }
    public void ResetTrigger(string name) { _ = name; }
    /// <summary>Plays the state named <paramref name="stateName"/> from its start.</summary>
    public void Play(string stateName) { _ = stateName; }
}
