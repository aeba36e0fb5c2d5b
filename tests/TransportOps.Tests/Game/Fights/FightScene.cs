using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Tests.Game.Core;

namespace TransportOps.Tests.Game.Fights;

/// <summary>The bare gameplay scene with its real controller (and so its real result latch), plus helpers
/// to add the pieces a test needs after load and to make colliders carrying a tag.</summary>
public sealed class FightScene
{
    public FightScene(int level = 1) => S = new GameplayScene(level);

    public GameplayScene S { get; }
    public Engine E => S.Host.Engine;
    public Gameplay_Script_Handler G => S.G;

    public SceneObject Obj(string name, bool active = true, Vector3 at = default)
    {
        var o = E.CreateObject(name);
        o.Position = at;
        o.SetActive(active);
        return o;
    }

    /// <summary>A collider on an object with the given tag (not in the simulation: for direct reports).</summary>
    public Collider Tagged(string tag)
    {
        var o = E.CreateObject("body-" + tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A kinematic box body with a tag, moved by setting its position (for real trigger volumes).</summary>
    public SceneObject MovingBody(string tag, Vector3 at)
    {
        var o = E.CreateObject("mover-" + tag);
        o.Tag = tag;
        o.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        o.AddComponent<RigidBody>().IsKinematic = true;
        return o;
    }

    public SceneObject Volume(string name, Vector3 at, Vector3 size)
    {
        var o = Obj(name, at: at);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    public int Failures => S.Events.Count(e => e.StartsWith("User_Failed_", StringComparison.Ordinal));

    /// <summary>Paid rewards count completions that acted (the rate prompt may hold the panel back).</summary>
    public int CoinsPaid => S.Store.GetInt(GameConstants.COINS) / Gameplay_Script_Handler.CoinsReward;

    public void Seconds(double s) => S.Seconds(s);
    public void Step(int frames = 1) => S.Step(frames);
}
