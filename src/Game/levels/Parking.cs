using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A parking zone: while the player's vehicle stays inside, the fill bar grows by <see cref="speed"/> per
/// physics step; the stay report that finds it full reports the parking to the level set-up and hides the
/// zone. Leaving early empties the bar. No speed or heading of the vehicle is looked at.
/// </summary>
public class Parking : GameComponent
{
    public const string PlayerTag = "Player";

    /// <summary>The final zone of the level.</summary>
    public bool last;
    /// <summary>Carries the fill-bar <see cref="Image"/>, shown while the player is inside.</summary>
    public SceneObject ParkingBar = null!;
    /// <summary>Sets <see cref="criminals"/> walking when the parking completes.</summary>
    public bool criminal;
    public SceneObject[] criminals = Array.Empty<SceneObject>();
    /// <summary>Fill added per physics step.</summary>
    public float speed = 0.01f;

    private Image Bar => ParkingBar.GetComponent<Image>()!;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == PlayerTag) ParkingBar.Show();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag != PlayerTag) return;
        ParkingBar.Hide();
        Bar.FillAmount = 0;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag != PlayerTag) return;
        // A zone hidden by its own report earlier in this step takes no more reports.
        if (!Owner.ActiveInHierarchy) return;
        var bar = Bar;
        if (bar.FillAmount != 1f)
        {
            bar.FillAmount += speed; // the image cuts the sum to 1
            return;
        }
        if (criminal)
        {
            for (int i = 0; i < criminals.Length; i++)
            {
                var animator = criminals[i].GetComponent<Animator>();
                if (animator != null) animator.Enabled = true;
                criminals[i].GetComponent<LookAt>()!.StartWalking();
            }
        }
        Session.LevelSetUp!.Parking_Done(last);
        bar.FillAmount = 0;
        ParkingBar.Hide();
        Owner.Hide();
    }
}

/// <summary>A route marker that tells its listener when any body passes through it.</summary>
public class Checkpoint : Component
{
    /// <summary>Assigned by the listener (the helicopter kit's checkpoint sequence); may stay empty.</summary>
    public Action? CheckpointActivated;

    public override void OnTriggerEnter(Collider other)
    {
        Log("Activate");
        CheckpointActivated?.Invoke();
    }
}

/// <summary>Opens the check-post gate while the player drives in, closes it each time a player body leaves.</summary>
public class CheckpostTrigger : Component
{
    /// <summary>The gate, with the clips "CheckpostAnim" (open) and "ChekpostCloseAnim" (close).</summary>
    public SceneObject CheckpostTriger = null!;
    public Animation? Anim;

    public override void OnFirstFrame() => Anim = CheckpostTriger.GetComponent<Animation>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == Parking.PlayerTag) Anim!.Play("CheckpostAnim");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag == Parking.PlayerTag) Anim!.Play("ChekpostCloseAnim");
    }
}

/// <summary>Shows the scenery of a base only while the player is inside it.</summary>
public class basetriger : Component
{
    public SceneObject basestuff = null!;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == Parking.PlayerTag) basestuff.Show();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag == Parking.PlayerTag) basestuff.Hide();
    }
}
