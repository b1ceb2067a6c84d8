// Rules of the analysis level the engine keeps away from, each at the places it concerns, with why.
using System.Diagnostics.CodeAnalysis;

// CA1051: components and content records keep public fields. Those fields are the engine's content format:
// templates and data assets set them by name (Content/ValueBinder.cs), game code sets and reads them as plain
// data, and the physics, animation and drawing loops read them every frame. Several are mutable structs changed in
// place (a material's colour, a collider's centre), which a property would turn into copies.
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AnimationClip", Justification = "Content format: clip asset fields.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AnimationClip.BoneCurve", Justification = "Content format: clip asset fields.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Animator", Justification = "Content format: animator component fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AnimatorController.Parameter", Justification = "Content format: controller asset fields.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AnimatorController.State", Justification = "Content format: controller asset fields.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AnimatorController.Transition", Justification = "Content format: controller asset fields.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.AudioSource", Justification = "Content format: audio source fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Synth.SoundDescription", Justification = "Content format: sound description fields (content/Sounds).")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Synth.SynthLayer", Justification = "Content format: sound description fields (content/Sounds).")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Synth.SynthInstrument", Justification = "Content format: sound description fields (content/Sounds).")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.CharacterJoint", Justification = "Content format: joint fields set by the fighter template.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Collider", Justification = "Content format: collider fields set by templates, read every physics step.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.BoxCollider", Justification = "Content format: collider fields set by templates, read every physics step.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.SphereCollider", Justification = "Content format: collider fields set by templates, read every physics step.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.CapsuleCollider", Justification = "Content format: collider fields set by templates, read every physics step.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Rigidbody", Justification = "Content format: body fields set by templates, read every physics step.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.ParticleBurst", Justification = "Content format: particle system fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.ParticleSystem", Justification = "Content format: particle system fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Camera", Justification = "Content format: camera fields set by templates, read every drawn frame.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Material", Justification = "Content format: material fields set by templates, colours changed in place.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Light", Justification = "Content format: light fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.BlobShadow", Justification = "Content format: shadow fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.MeshRenderer", Justification = "Content format: renderer fields set by templates, read every drawn frame.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.SceneryMotion", Justification = "Content format: scenery motion fields set by the arena templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.SkinnedMeshRenderer", Justification = "Content format: renderer fields set by templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Canvas", Justification = "Content format: canvas fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.CanvasGroup", Justification = "Content format: canvas group fields set by templates and tweened.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Graphic", Justification = "Content format: UI graphic fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Image", Justification = "Content format: UI image fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.RawImage", Justification = "Content format: UI image fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Text", Justification = "Content format: UI text fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.ColorBlock", Justification = "Content format: widget tint fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Selectable", Justification = "Content format: widget fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.InputField", Justification = "Content format: text field fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Toggle", Justification = "Content format: widget fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.ToggleGroup", Justification = "Content format: widget fields set by the screen templates.")]
[assembly: SuppressMessage("Design", "CA1051", Scope = "type", Target = "~T:Kelm.Engine.Slider", Justification = "Content format: widget fields set by the screen templates.")]

// CA1720: "Pointer" is the screen pointer (mouse or touch), not a memory address; "Float" is a parameter kind the
// controller assets name ("type": "float").
[assembly: SuppressMessage("Naming", "CA1720", Scope = "member", Target = "~F:Kelm.Engine.InputDevice.Pointer", Justification = "The screen pointer.")]
[assembly: SuppressMessage("Naming", "CA1720", Scope = "member", Target = "~F:Kelm.Engine.InputFrame.Pointer", Justification = "The screen pointer.")]
[assembly: SuppressMessage("Naming", "CA1720", Scope = "member", Target = "~F:Kelm.Engine.AnimatorParameterType.Float", Justification = "The controller assets' own word.")]

// CA1716: "Stop" is a Visual Basic keyword; the audio backend is implemented in C# only (the desktop's and the tests').
[assembly: SuppressMessage("Naming", "CA1716", Scope = "member", Target = "~M:Kelm.Engine.IAudioBackend.Stop(Kelm.Engine.AudioSource)", Justification = "No Visual Basic implementer.")]
