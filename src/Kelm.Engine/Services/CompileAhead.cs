// Compiles the methods of the physics library, the engine and the game on background threads (one an assembly),
// ahead of their first call, so that the first match meets no compiling (Jitter's narrow phase and solver, the fighters'
// set-up, the first knock-down): on a fresh start those came as frames of 10-40 ms in the first fight. It runs
// no game code, touches no world and draws nothing from any generator: it only asks the runtime to prepare
// method bodies, and a method that cannot be prepared that way (open generics) is left to its first call.
// Started once a process; the frames go on meanwhile, and a method the main thread needs first is compiled there.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kelm.Engine;

public static class CompileAhead
{
    static int s_started;
    static volatile bool s_done;

    /// <summary>Whether the background compilation has finished.</summary>
    public static bool Done => s_done;

    /// <summary>Methods prepared by the last run.</summary>
    public static int Prepared { get; private set; }

    /// <summary>Starts compiling Jitter2, the engine and <paramref name="game"/> with the assemblies it brings
    /// (<paramref name="more"/>: its platform services; once a process; later calls do nothing).</summary>
    public static void Start(Assembly game, params Assembly[] more)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        // The physics, whose first steps with contacts and ragdolls are the dearest to compile, the engine, the game.
        Assembly[] order = [typeof(Jitter2.World).Assembly, typeof(CompileAhead).Assembly, game, .. more];
        var thread = new Thread(() => Run(order)) { IsBackground = true, Name = "compile ahead", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        // First the engine's own collections closed over its structs, by running them on scratch values: preparing
        // methods one by one does not reach them (nor what they call), and a match's first frame called them.
        PhysicsScene.WarmCode();
        TimedCalls.WarmCode();
        InputState.WarmCode();
        ReplayRecorder.WarmCode();
        KeyValueStore.WarmCode();
        // Then an assembly a thread: on one thread the game's own methods (the screens made while the boot screen
        // fills, then the match) came last, 3-4 s after the start, when the screens had long compiled their own.
        int prepared = 0, left = assemblies.Length;
        foreach (var assembly in assemblies)
        {
            var thread = new Thread(() =>
            {
                Interlocked.Add(ref prepared, PrepareAll(assembly));
                if (Interlocked.Decrement(ref left) == 0)
                {
                    Prepared = prepared;
                    s_done = true;
                }
            }) { IsBackground = true, Name = "compile ahead " + assembly.GetName().Name, Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }
    }

    // In a trimmed build it prepares what the trimmer kept: a method trimmed away is never called, so it needs no
    // compiling, and nothing here depends on finding any one method.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Prepares only the methods the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Prepares only the methods the build kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Prepares only the methods the build kept.")]
    static int PrepareAll(Assembly assembly)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int prepared = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All))
                if (!m.IsAbstract && !m.ContainsGenericParameters && Prepare(m.MethodHandle)) prepared++;
            foreach (var c in type.GetConstructors(All))
                if (!c.IsStatic && Prepare(c.MethodHandle)) prepared++;
            if (!type.IsAbstract && type.IsSubclassOf(typeof(Behaviour))) BindTimedCalls(type);
        }
        return prepared;
    }

    /// <summary>Binds the methods a timed call (<c>Invoke(name, delay)</c>) could name on a behaviour type: the
    /// first binding in a process warms the runtime's reflection and took 4-7 ms of a match's first frame.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Binds only the methods the build kept.")]
    static void BindTimedCalls(Type type)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.IsSpecialName || m.ContainsGenericParameters || m.ReturnType != typeof(void) || m.GetParameters().Length != 0) continue;
            try { TimedCalls.Resolve(type, m.Name); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TargetInvocationException or AmbiguousMatchException)
            {
                // left to its first call
            }
        }
    }

    static bool Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            return false; // left to its first call
        }
    }
}
