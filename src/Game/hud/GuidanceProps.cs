using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A guidance arrow that turns every frame to point its forward axis at <see cref="target"/>.</summary>
[OnlyShows]
public class Arrowm : Component
{
    public SceneObject? target;

    public override void OnFrame()
    {
        if (target != null) Owner.LookAt(target.Position);
    }
}

/// <summary>
/// A walking figure: once <see cref="StartWalking"/> is called it walks forward at 2 units per second of
/// scaled time and keeps turning to face its meeting point ("PivotForSeeing" or "BusPivotLookAt").
/// </summary>
public class LookAt : Component
{
    public const string StandPoint = "PivotForSeeing";
    public const string BusPoint = "BusPivotLookAt";
    public const float WalkSpeed = 2f;

    /// <summary>True: walk to "PivotForSeeing"; false: to "BusPivotLookAt".</summary>
    public bool isDestinationStand;
    public SceneObject? objectToLook;
    public Animator? anim;
    /// <summary>True once walking has started.</summary>
    public bool loookAt;

    public override void OnFirstFrame() => Resolve();

    /// <summary>Starts the walk animation and the walk. Figures are often shown and started in one go,
    /// before their first frame, so the meeting point and animator are looked up here if still missing.</summary>
    public void StartWalking()
    {
        Resolve();
        anim?.SetBool("Walk", true);
        loookAt = true;
    }

    private void Resolve()
    {
        objectToLook ??= Engine.Find(isDestinationStand ? StandPoint : BusPoint);
        anim ??= Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>(includeHidden: true);
    }

    public override void OnFrame()
    {
        if (!loookAt) return;
        Owner.Translate(System.Numerics.Vector3.UnitZ * (Time.DeltaTime * WalkSpeed));
        if (objectToLook != null) Owner.LookAt(objectToLook.Position);
    }
}

/// <summary>A marker pointing straight up that spins about the vertical axis by one degree per frame.</summary>
public class rotatingyaxis : Component
{
    /// <summary>Current yaw in degrees.</summary>
    public float x;

    public override void OnFrame()
    {
        Owner.EulerAngles = new System.Numerics.Vector3(270, x, 0);
        x += 1;
    }
}
