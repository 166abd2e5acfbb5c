using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

/// <summary>What the battle makes and unmakes all the time (coins, shots, effects, enemies) is reused
/// rather than built again, and a reused copy starts exactly as a new one.</summary>
[Collection(GameCollection.Name)]
public class ReusedBattleCopyTests
{
    const int Copies = 30;

    static Template TemplateOf(TestGame game, string source) => source switch
    {
        "enemy" => game.Get<create>().enemyForLevel[1],
        "projectile" => game.Get<create>().enemyForLevel.Select(t => t.Build().Get<enemy>()!.bullet).First(b => b != null)!,
        _ => game.Game.Resources.LoadTemplate(source)!,
    };

    [Theory]
    [InlineData(ResourcePaths.Coin)]
    [InlineData(ResourcePaths.FxHit)]
    [InlineData(ResourcePaths.FxDie)]
    [InlineData(ResourcePaths.FxFire)]
    [InlineData(ResourcePaths.TargetPoint)]
    [InlineData("projectile")]
    [InlineData("enemy")]
    public void A_copy_made_after_others_went_is_one_of_them_and_starts_as_a_new_one(string source)
    {
        using var game = BattleKit.Battle(level: 3);
        var template = TemplateOf(game, source);
        game.StopSpawner();
        game.Frame();
        var at = new Vector3(0, -12, 0);

        var first = new List<SceneObject>();
        for (int i = 0; i < Copies; i++) first.Add(game.Game.Instantiate(template, at, Quaternion.Identity));
        game.Frames(5);
        foreach (var o in first) game.Game.Destroy(o);
        game.Frames(2);

        // Copies that went are handed out again once the game has squeezed them out of its lists; most
        // are free by now, and the rest come back at a later squeeze.
        var second = new List<SceneObject>();
        for (int i = 0; i < Copies; i++) second.Add(game.Game.Instantiate(template, at, Quaternion.Identity));
        var reused = second.Where(first.Contains).ToList();
        var fresh = second.Except(first).FirstOrDefault() ?? game.Game.Instantiate(template, at, Quaternion.Identity);

        Assert.True(reused.Count >= Copies / 2, $"{reused.Count} of {Copies} copies reused");
        Assert.DoesNotContain(fresh, first);
        // Object by object and field by field, a reused copy is what a new one is at the same moment.
        Assert.Equal(Describe(fresh), Describe(reused[0]));
        Assert.Equal(Describe(fresh), Describe(reused[^1]));
    }

    /// <summary>Every object's name, tag, active flag and local pose, and every part's fields; references
    /// into the copy are written as paths, so two copies compare equal when they are alike.</summary>
    static List<string> Describe(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string path)
        {
            lines.Add($"{path}: {o.Name} {o.Tag} {o.ActiveSelf} {o.LocalPosition} {o.LocalRotation} {o.LocalScale} {o.IsDestroyed}");
            foreach (var p in o.Parts)
                for (var t = p.GetType(); t != null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        lines.Add($"{path} {p.GetType().Name}.{f.Name} = {Value(f.GetValue(p), root)}");
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), path + "/" + i);
        }
        Walk(root, "");
        return lines;
    }

    static string Value(object? v, SceneObject root) => v switch
    {
        null => "null",
        string s => s,
        SceneObject o => PathIn(o, root),
        Part p => p.GetType().Name + " on " + PathIn(p.Owner, root),
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => x is ITuple tuple
            ? "(" + string.Join(", ", Enumerable.Range(0, tuple.Length).Select(k => Value(tuple[k], root))) + ")"
            : Value(x, root))) + "]",
        _ => v.ToString() ?? "",
    };

    static string PathIn(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent)
        {
            if (x == root) return "copy" + string.Concat(names.AsEnumerable().Reverse().Select(n => "/" + n));
            names.Add(x.Parent == null ? x.Name : x.SiblingIndex.ToString());
        }
        return "outside " + o.Name;
    }
}
