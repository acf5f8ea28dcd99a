using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Flipside.Game.Tests.State;

/// <summary><see cref="GameHost.Reset"/> leaves no state of one test for the next.</summary>
public class ResetTests
{
    /// <summary>Statics that keep what never changes once made: (type, field, why).</summary>
    private static readonly (string Type, string Field)[] Kept =
    {
        ("Flipside.Game.Content.GameContent", "_prepared"), // the art and sounds, made once per process
    };

    [Fact]
    public void After_every_scene_has_run_the_reset_puts_every_settable_static_back_as_a_new_process_has_it()
    {
        var kit = new GameKit();
        foreach (var scene in kit.Engine.Scenes.All)
        {
            kit.Engine.StartScene(scene.Name);
            // Long enough for the login, the spawners, the speed ramp and the end of the run.
            kit.Frames(20 * 64);
        }
        var before = Statics(typeof(FlipsideGame).Assembly);
        Assert.Contains(before, s => s.Value != Fresh()[s.Name]); // the runs did leave state

        GameHost.Reset();

        var fresh = Fresh();
        var after = Statics(typeof(FlipsideGame).Assembly);
        Assert.Equal(fresh.Keys.Order(), after.Select(s => s.Name).Order());
        var left = after.Where(s => s.Value != fresh[s.Name]).Select(s => $"{s.Name}: {s.Value}, new: {fresh[s.Name]}").ToList();
        Assert.True(left.Count == 0, string.Join("\n", left));
    }

    private static Dictionary<string, string>? _fresh;

    /// <summary>The statics of a copy of the game assembly loaded on its own, never run.</summary>
    private static Dictionary<string, string> Fresh()
    {
        if (_fresh is not null) return _fresh;
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(FlipsideGame).Assembly.Location);
            return _fresh = Statics(copy).ToDictionary(s => s.Name, s => s.Value);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Every static field that code can set, including those of the closed generic bases the game's types use.</summary>
    private static List<(string Name, string Value)> Statics(Assembly game)
    {
        var types = game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition).ToList();
        var closed = types.SelectMany(Bases).Where(b => b.IsConstructedGenericType && b.Assembly == game).ToList();
        var list = new List<(string, string)>();
        foreach (var t in types.Concat(closed).Distinct())
        {
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || Kept.Contains((t.FullName!, f.Name))) continue;
                list.Add(($"{Name(t)}.{f.Name}", Describe(f.GetValue(null))));
            }
        }
        return list;
    }

    private static IEnumerable<Type> Bases(Type t)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType) yield return b;
    }

    private static string Name(Type t) =>
        t.IsConstructedGenericType ? $"{t.GetGenericTypeDefinition().FullName}[{string.Join(",", t.GetGenericArguments().Select(Name))}]" : t.FullName!;

    /// <summary>Values by content; objects by their type, as a fresh one of the same kind counts as new.</summary>
    private static string Describe(object? v) => v switch
    {
        null => "null",
        string s => $"\"{s}\"",
        _ when v.GetType().IsValueType => v.ToString()!,
        _ => "a " + v.GetType().FullName,
    };
}
