using System.Collections;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Moves the submarine by translating and turning <see cref="Movable"/> directly every physics step. The
/// joystick gives forward, back and the turns; the up and down buttons give depth. Forward speed ramps up
/// from <see cref="forwardStart"/> to <see cref="ForwardSpeed"/>, and the camera widens slightly while forward
/// is held. Travel and turning work only more than 30 units below <see cref="upLimit"/>; rising stops at it.
///
/// Desktop keys: the controller reads the input map itself, shown or not the on-screen controls: Drive and
/// Brake (W/S or Up/Down) go forward and back and the steering actions (A/D or Left/Right) turn, added to
/// the joystick's deflection; Rise (R) and Dive (F) go through the up and down handlers.
/// </summary>
public class SubmarineController : Component
{
    public const float DeadZone = 0.4f;
    public const float UnderWaterDepth = 30f;
    public const float RampDelay = 0.1f;
    public const float SubmarineRampStep = 0.1f;
    public const float CraftRampStep = 0.02f;
    public const float FieldOfViewStep = 0.1f;
    public const float FieldOfViewDuration = 0.5f;
    /// <summary>How far the view may widen from where it started: the 30 steps of one forward hold.</summary>
    public const float FieldOfViewBand = 3f;

    public float ForwardSpeed;
    public float BackWardSpeed;
    public float turnSpeed;
    public float UpSpeed;
    public float DownSpeed;
    /// <summary>Ramp speed while accelerating; its designer value is where the ramp starts.</summary>
    public float forwardStart;
    /// <summary>World height the craft cannot rise past.</summary>
    public float upLimit = -2.0f;
    public Camera subMarineCamera = null!;
    /// <summary>Ramp step 0.1 when true, 0.02 otherwise.</summary>
    public bool isSubmarine;
    public float startingForwardStart;
    public SceneObject Movable = null!;
    public Joystick Joystick = null!;

    public bool forward, back, left, right, up, down;
    public bool underWater;

    /// <summary>Read the desktop keys for rising and diving.</summary>
    public bool UseKeyboard = true;
    private bool _keyUp, _keyDown;

    public override void OnEnabled() => startingForwardStart = forwardStart;

    // ------------------------------------------------------------ on-screen handlers

    public void UpBtnPressed() => up = true;
    public void UpBtnReleased() => up = false;
    public void DownBtnPressed() => down = true;
    public void DownBtnReleased() => down = false;
    public void BackWardBtnPressed() => back = true;
    public void BackWardBtnReleased() => back = false;
    public void LeftBtnPressed() => left = true;
    public void LeftBtnReleased() => left = false;
    public void RightBtnPressed() => right = true;
    public void RightBtnReleased() => right = false;

    public void ForwardBtnPressed()
    {
        if (!forward) ChangeFieldOfView(+FieldOfViewStep); // widens the view
        forward = true;
    }

    public void ForwardBtnReleased()
    {
        if (forward) ChangeFieldOfView(-FieldOfViewStep); // narrows it again
        forward = false;
    }

    // ------------------------------------------------------------ desktop keys

    public override void OnFrame()
    {
        if (!UseKeyboard) return;
        bool keyUp = this.Actions.IsDown(GameAction.Rise);
        bool keyDown = this.Actions.IsDown(GameAction.Dive);
        // Only a change of the keys acts, so the on-screen buttons keep working alongside.
        if (keyUp != _keyUp) { if (keyUp) UpBtnPressed(); else UpBtnReleased(); _keyUp = keyUp; }
        if (keyDown != _keyDown) { if (keyDown) DownBtnPressed(); else DownBtnReleased(); _keyDown = keyDown; }
    }

    // ------------------------------------------------------------ physics step

    public override void OnPhysicsStep()
    {
        float h = Joystick.Horizontal, v = Joystick.Vertical;
        var a = this.Actions;
        // A dialog over the play screen takes the input: a hand still on the stick moves nothing either.
        if (a.IsActionSuspended(GameAction.Drive)) h = v = 0;
        if (UseKeyboard)
        {
            h = Math.Clamp(h + a.Axis(GameAction.SteerLeft, GameAction.SteerRight), -1f, 1f);
            v = Math.Clamp(v + a.Axis(GameAction.Brake, GameAction.Drive), -1f, 1f);
        }
        if (h >= DeadZone) { right = true; left = false; }
        else if (h <= -DeadZone) { left = true; right = false; }
        else { left = false; right = false; }

        if (v >= DeadZone)
        {
            ForwardBtnPressed();
            back = false;
        }
        else
        {
            back = v <= -DeadZone;
            ForwardBtnReleased();
        }

        var body = Movable.GetComponent<RigidBody>()!;
        if (up || down || right || left || forward || back)
        {
            body.IsKinematic = false;
        }
        else
        {
            // Nothing held: frozen in place, so the craft stops dead instead of drifting.
            body.IsKinematic = true;
            forwardStart = startingForwardStart;
        }

        float dt = Time.DeltaTime;
        MoveProcess(dt);
        turnProcess(dt);
        underWater = Movable.Position.Y < upLimit - UnderWaterDepth;
    }

    private void MoveProcess(float dt)
    {
        if (up && Movable.Position.Y < upLimit) Movable.Translate(Vector3.UnitY * (UpSpeed * dt));
        if (down) Movable.Translate(-Vector3.UnitY * (DownSpeed * dt));
        if (forward && underWater)
        {
            if (forwardStart <= ForwardSpeed) IncreaseSpeed();
            else Movable.Translate(Vector3.UnitZ * (ForwardSpeed * dt));
        }
        if (back && underWater) Movable.Translate(-Vector3.UnitZ * (BackWardSpeed * dt));
    }

    private void turnProcess(float dt)
    {
        if (left && underWater) Movable.Rotate(Vector3.UnitY, -(turnSpeed * dt));
        if (right && underWater) Movable.Rotate(Vector3.UnitY, turnSpeed * dt);
    }

    // ------------------------------------------------------------ routines

    private ScheduledStep? _rampStep;

    /// <summary>One step of the acceleration ramp, 0.1 s after it is asked for; pending steps still move the
    /// craft when forward has been released meanwhile. Asked for every physics step of the ramp, so it is a
    /// scheduled call (which makes nothing) rather than a routine of its own.</summary>
    private void IncreaseSpeed() => Schedule(RampDelay, _rampStep ??= _ =>
    {
        Movable.Translate(Vector3.UnitZ * (forwardStart * Time.PhysicsStep));
        forwardStart += isSubmarine ? SubmarineRampStep : CraftRampStep;
        return -1;
    });

    /// <summary>The camera's view angle when the first change started: the bottom of the band.</summary>
    private float? _restFieldOfView;

    /// <summary>One change of the view under way: its step a frame and the scaled time it has run.</summary>
    private sealed class FieldOfViewChange
    {
        public float Step, Elapsed;
    }

    private readonly Stack<FieldOfViewChange> _spareChanges = new();
    private ScheduledStep? _changeStep;

    /// <summary>
    /// Changes the view by <paramref name="step"/> degrees a frame for half a second: once at once, then in
    /// every frame's routine pass (a scheduled call, so pressing forward makes nothing). Changes count scaled
    /// frame time, so while the game is paused (time scale 0.00001) they never reach their half second and
    /// keep stepping every frame. The view is therefore held within the band from its resting angle to 3
    /// degrees wider: a pause costs nothing, and the press and release that follow it bring the view back to
    /// where it was.
    /// </summary>
    private void ChangeFieldOfView(float step)
    {
        // The player can turn the widening at speed off (camera and motion options).
        if (!GameOptions.Of(Engine).WidenViewAtSpeed) return;
        _restFieldOfView ??= subMarineCamera.FieldOfView;
        var change = _spareChanges.Count > 0 ? _spareChanges.Pop() : new FieldOfViewChange();
        change.Step = step;
        change.Elapsed = 0;
        StepFieldOfView(change);
        Schedule(0, _changeStep ??= state =>
        {
            var c = (FieldOfViewChange)state!;
            if (!(c.Elapsed < FieldOfViewDuration))
            {
                _spareChanges.Push(c);
                return -1;
            }
            StepFieldOfView(c);
            return 0;
        }, change);
    }

    private void StepFieldOfView(FieldOfViewChange c)
    {
        c.Elapsed += Time.FrameDelta;
        float rest = _restFieldOfView!.Value;
        subMarineCamera.FieldOfView = Math.Clamp(subMarineCamera.FieldOfView + c.Step, rest, rest + FieldOfViewBand);
    }
}
