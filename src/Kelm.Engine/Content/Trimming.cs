// Why the engine's reflection is safe in a trimmed build.
//
// Content names component, record and asset types by string ("Rigidbody", "GameInfoData"), their fields by
// name, and timed calls name methods ("LoadWeapon"); cloning copies serialised fields. The trimmer cannot see
// those uses in the code, so a trimmed build keeps the game's own assemblies whole (TrimmerRootAssembly in
// src/Kelm.Desktop/Kelm.Desktop.csproj): every type, field, property, constructor and method reached here by
// name is still there. What the runtime's own types give up to reflection here (List<T>'s constructors, arrays,
// enum parsing) the game's code also uses directly, so the trimmer keeps it. CI starts the packaged executable
// and plays the demo through matches and screens (tools/try-package) to prove it.
using System.Diagnostics.CodeAnalysis;

namespace Kelm.Engine;

public static class Trimming
{
    /// <summary>The justification of every trim-analysis suppression in the game's assemblies.</summary>
    public const string GameAssembliesKept =
        "Content binds types and members by name; trimmed builds keep the game's assemblies whole (see Kelm.Engine/Content/Trimming.cs).";

    internal const DynamicallyAccessedMemberTypes Bound =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.NonPublicConstructors;
}
