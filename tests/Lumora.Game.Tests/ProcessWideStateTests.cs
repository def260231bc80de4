using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;
using Xunit.Abstractions;

namespace Lumora.Game.Tests;

/// <summary>
/// The game keeps no state of its own in the process: what a static held lives in the scene's game context, so
/// that several clients run in one process. Lists what remains (run with a detailed console logger to see it).
/// </summary>
public sealed class ProcessWideStateTests(ITestOutputHelper output)
{
    /// <summary>Static fields a game type could change after start-up: neither constants nor read-only.</summary>
    public static List<FieldInfo> MutableStatics(Assembly assembly)
    {
        var found = new List<FieldInfo>();
        foreach (var t in assembly.GetTypes())
        {
            // Lambda caches and state machines the compiler makes hold no game state.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.FullName!.Contains('<')) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !f.IsInitOnly) found.Add(f);
        }
        return found;
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    [Fact]
    public void The_game_keeps_no_process_wide_mutable_statics_only_thread_local_scratch()
    {
        var statics = MutableStatics(typeof(GameContext).Assembly);
        foreach (var f in statics) output.WriteLine((f.IsDefined(typeof(ThreadStaticAttribute)) ? "thread-local " : "process-wide ") + Name(f));
        output.WriteLine(statics.Count + " mutable statics in " + typeof(GameContext).Assembly.GetName().Name);
        // A thread's own value is no shared state: the database a worker installs is that worker's alone.
        Assert.Empty(statics.Where(f => !f.IsDefined(typeof(ThreadStaticAttribute))).Select(Name));
    }
}
