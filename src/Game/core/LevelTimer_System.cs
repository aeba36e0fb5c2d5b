using System.Collections;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The day-light cycle: once started, turns the directional light about its own X axis a little every
/// frame, brightening it while the sun climbs (pitch below 90) and dimming it once it has stood at 90.
/// </summary>
public class LevelTimer_System : Component
{
    public SceneObject? directionalLight;

    /// <summary>Scaled seconds between the start request and the start of the cycle.</summary>
    public float directionalLight_Rotation_TimingLevel;

    /// <summary>The light turns by (frame time) / dividingFactor degrees per frame.</summary>
    public float dividingFactor = 1f;

    /// <summary>Intensity added or removed per frame.</summary>
    public float factor_ForIntensity;

    public bool limitTill_now;
    public bool toggle_sunlight;

    /// <summary>Requests the start of the cycle after the configured delay.</summary>
    public virtual void callDay_lightSystem() => StartRoutine(StartAfterDelay());

    private IEnumerator StartAfterDelay()
    {
        yield return Wait.Seconds(directionalLight_Rotation_TimingLevel);
        limitTill_now = true;
    }

    public override void OnFrame()
    {
        if (!limitTill_now) return;
        var light = directionalLight!.GetComponent<Light>()!;
        float pitch = directionalLight.EulerAngles.X;
        if (pitch < 90f && !toggle_sunlight) light.Intensity += factor_ForIntensity;
        else light.Intensity -= factor_ForIntensity;
        directionalLight.Rotate(new Vector3(Time.DeltaTime / dividingFactor, 0, 0), Space.Self);
        if (directionalLight.EulerAngles.X == 90f) toggle_sunlight = true;
    }
}
