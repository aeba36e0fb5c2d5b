using System.Collections;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The helicopter's pressed controls, in the priority order of the key event.</summary>
public enum PressedKeyCode
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
}

/// <summary>
/// Turns the helicopter's on-screen controls into pressed flags and publishes them once per physics step.
/// The joystick rewrites the four direction flags every frame.
///
/// Desktop controls: the panel reads the input map itself, shown or not the on-screen controls: the
/// Drive/Brake/Steer actions (W/S or Up/Down, A/D or Left/Right) add to the joystick's deflection; the
/// actions Lift (R) and Lower (F) speed the engine up and down, TurnLeft (Q) and TurnRight (E) turn. The
/// on-screen buttons hold the same actions.
/// </summary>
public class ControlPanel : Component
{
    public bool IsSpeedup, IsSpeedDown, IsForward, IsBack, IsLeft, IsRight, IsTurnLeft, IsTurnRight;
    public Joystick joystickValue = null!;
    /// <summary>Raised every physics step with at most one key code (empty when nothing is held).</summary>
    public event Action<PressedKeyCode[]>? KeyPressed;
    public AudioSource? MusicSound;
    public Key MusicOffOn = Key.None;

    /// <summary>Read the Lift, Lower and Turn actions for the engine and the turns.</summary>
    public bool UseKeyboard = true;
    private bool _keySpeedUp, _keySpeedDown, _keyTurnLeft, _keyTurnRight;

    private static readonly PressedKeyCode[] None = Array.Empty<PressedKeyCode>();
    private static readonly PressedKeyCode[][] Single =
        Enumerable.Range(0, 8).Select(i => new[] { (PressedKeyCode)i }).ToArray();

    public void SpeedUpPressed() => IsSpeedup = true;
    public void SpeedUpReleaseed() => IsSpeedup = false;
    public void SpeedDownPressed() => IsSpeedDown = true;
    public void SpeedDownReleased() => IsSpeedDown = false;
    public void ForwardButtonPressed() => IsForward = true;
    public void ForwardButtonReleased() => IsForward = false;
    public void BackButtonPressed() => IsBack = true;
    public void BackButtonReleased() => IsBack = false;
    public void LeftButtonPressed() => IsLeft = true;
    public void LefBtuttonReleased() => IsLeft = false;
    public void RightButtonPressed() => IsRight = true;
    public void RightButtonReleased() => IsRight = false;
    public void TrunedLeftButtonPressed() => IsTurnLeft = true;
    public void TrunedLeftButtonReleased() => IsTurnLeft = false;
    public void TrunedRightButtonPressed() => IsTurnRight = true;
    public void TrunedRightButtonReleased() => IsTurnRight = false;

    public override void OnFrame()
    {
        double h = joystickValue.Horizontal, v = joystickValue.Vertical;
        var a = this.Actions;
        // A dialog over the play screen takes the input: a hand still on the stick moves nothing either.
        if (a.IsActionSuspended(GameAction.Drive)) h = v = 0;
        if (UseKeyboard)
        {
            h = Math.Clamp(h + a.Axis(GameAction.SteerLeft, GameAction.SteerRight), -1, 1);
            v = Math.Clamp(v + a.Axis(GameAction.Brake, GameAction.Drive), -1, 1);
        }
        IsBack = v < -0.8;
        IsForward = v > 0.6;
        IsRight = h > 0.4;
        IsLeft = h < -0.4;
        if (UseKeyboard) ReadKeys();
    }

    private void ReadKeys()
    {
        // Only a change of a key acts, so the on-screen buttons keep working alongside.
        var a = this.Actions;
        if (Changed(ref _keySpeedUp, a.IsDown(GameAction.Lift))) { if (_keySpeedUp) SpeedUpPressed(); else SpeedUpReleaseed(); }
        if (Changed(ref _keySpeedDown, a.IsDown(GameAction.Lower))) { if (_keySpeedDown) SpeedDownPressed(); else SpeedDownReleased(); }
        if (Changed(ref _keyTurnLeft, a.IsDown(GameAction.TurnLeft))) { if (_keyTurnLeft) TrunedLeftButtonPressed(); else TrunedLeftButtonReleased(); }
        if (Changed(ref _keyTurnRight, a.IsDown(GameAction.TurnRight))) { if (_keyTurnRight) TrunedRightButtonPressed(); else TrunedRightButtonReleased(); }
    }

    // The handlers are called directly: a method passed as a delegate would make one every frame.
    private static bool Changed(ref bool held, bool now)
    {
        if (now == held) return false;
        held = now;
        return true;
    }

    /// <summary>The highest-priority held control, or none.</summary>
    public PressedKeyCode[] CurrentKeys()
    {
        if (IsSpeedup) return Single[0];
        if (IsSpeedDown) return Single[1];
        if (IsForward) return Single[2];
        if (IsBack) return Single[3];
        if (IsLeft) return Single[4];
        if (IsRight) return Single[5];
        if (IsTurnLeft) return Single[6];
        if (IsTurnRight) return Single[7];
        return None;
    }

    public override void OnPhysicsStep()
    {
        KeyPressed?.Invoke(CurrentKeys());
        if (MusicSound != null && Input.IsKeyDown(MusicOffOn) && MusicSound.Volume != 1f)
        {
            MusicSound.Volume = 1f;
            MusicSound.Play();
        }
    }

    public override void OnDestroyed() => KeyPressed = null;
}

/// <summary>
/// Flies the helicopter with forces: engine force from the speed buttons, lift that fades with height,
/// hover while airborne and idle, turn torque and forward force from the smoothed stick input. A collision
/// with "Terren" ground wrecks it and fails the level one second later.
/// </summary>
public class HelicopterController : GameComponent
{
    public const string GroundTag = "Terren";
    public const float MaxEngineForce = 50f;
    public const float EngineForceStep = 0.5f;

    public AudioSource HelicopterSound = null!;
    public ControlPanel ControlPanel = null!;
    public RigidBody HelicopterModel = null!;
    public HeliRotorController MainRotorController = null!;
    public HeliRotorController SubRotorController = null!;

    public float TurnForce = 3.0f;
    public float ForwardForce = 10.0f;
    public float EffectiveHeight = 100.0f;
    public float downSpeed = 2.0f;
    public float turnTiltForcePercent = 1.5f;
    public float turnForcePercent = 1.3f;
    public float maxHeight;
    public float floatStrength;
    public float speed;

    public SceneObject Router = null!;
    public SceneObject HeliBody = null!;
    public SceneObject BlastRouter = null!;
    public SceneObject BlastBody = null!;
    public Gameplay_Script_Handler? Gameplay_Script_handler;

    private float _engineForce;
    public bool isBlast;
    public bool isStart;
    /// <summary>x sideways input, y forward input, each in -1..1.</summary>
    public Vector2 hMove;
    public float hTurn;
    public bool IsOnGround = true;

    private bool _subscribed;

    public float EngineForce
    {
        get => _engineForce;
        set
        {
            float f = value;
            if (f < 10 && !IsOnGround) f = 15; // the rotors never idle below force 15 in the air
            MainRotorController.RotarSpeed = f * 80;
            SubRotorController.RotarSpeed = f * 40;
            if (!isStart)
            {
                HelicopterSound.Play();
                isStart = true;
            }
            if (f <= 0)
            {
                HelicopterSound.Stop();
                isStart = false;
            }
            HelicopterSound.Pitch = Math.Clamp(f / 40, 0, 1.2f);
            _engineForce = value;
        }
    }

    public override void OnFirstFrame()
    {
        ControlPanel.KeyPressed += OnKeyPressed;
        _subscribed = true;
    }

    public override void OnDestroyed()
    {
        if (_subscribed) ControlPanel.KeyPressed -= OnKeyPressed;
    }

    /// <summary>Once per physics step with the control panel's held key (if any); reads the flags themselves.</summary>
    public void OnKeyPressed(PressedKeyCode[] keys)
    {
        float dt = Time.PhysicsStep;
        float dy = hMove.Y > 0 ? -dt : hMove.Y < 0 ? dt : 0;
        float dx = hMove.X > 0 ? -dt : hMove.X < 0 ? dt : 0;
        var p = ControlPanel;
        for (int i = 0; i < keys.Length; i++)
        {
            if (p.IsSpeedup && _engineForce != MaxEngineForce) EngineForce = _engineForce + EngineForceStep;
            if (p.IsSpeedDown)
            {
                EngineForce = _engineForce - EngineForceStep;
                if (_engineForce < EngineForceStep) EngineForce = IsOnGround ? 0 : EngineForceStep;
            }
            // On the ground the first held direction or turn ends the loop: no steering before take-off.
            if (p.IsForward) { if (IsOnGround) break; dy = dt * speed; }
            if (p.IsBack) { if (IsOnGround) break; dy = -dt * speed; }
            if (p.IsLeft) { if (IsOnGround) break; dx = -dt * speed; }
            if (p.IsRight) { if (IsOnGround) break; dx = dt * speed; }
            if (p.IsTurnRight)
            {
                if (IsOnGround) break;
                HelicopterModel.AddRelativeTorque(new Vector3(0, (turnForcePercent - MathF.Abs(hMove.Y)) * HelicopterModel.Mass, 0));
            }
            if (p.IsTurnLeft)
            {
                if (IsOnGround) break;
                HelicopterModel.AddRelativeTorque(new Vector3(0, -(turnForcePercent - MathF.Abs(hMove.Y)) * HelicopterModel.Mass, 0));
            }
        }
        hMove.X = Math.Clamp(hMove.X + dx, -1, 1);
        hMove.Y = Math.Clamp(hMove.Y + dy, -1, 1);
    }

    public override void OnPhysicsStep()
    {
        if (isBlast) return;
        float dt = Time.DeltaTime;
        var p = ControlPanel;
        var body = HelicopterModel;
        if (!p.IsSpeedup && !p.IsSpeedDown && !IsOnGround)
            body.AddForce(Vector3.UnitY * (dt * floatStrength));
        else if (body.Owner.LocalPosition.Y < maxHeight)
            LiftProcess();

        // Move step.
        if (p.IsForward && !IsOnGround && body.Owner.LocalPosition.Y < maxHeight)
            body.AddForce(Vector3.UnitY * (2 * dt * floatStrength));
        float turn = Angles.Lerp(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.X)), MathF.Max(0, hMove.X));
        hTurn = Angles.Lerp(hTurn, TurnForce * turn, dt * TurnForce);
        body.AddRelativeTorque(new Vector3(0, hTurn * body.Mass, 0));
        body.AddRelativeForce(Vector3.UnitZ * MathF.Max(0, hMove.Y * ForwardForce * body.Mass));
        if (!IsOnGround) KeepUpright(body);
    }

    /// <summary>Righting torque per unit of mass and radian of tilt, and its damping of pitch and roll.</summary>
    public float UprightStrength = 40f, UprightDamping = 40f;

    /// <summary>The rotor holds the airframe level in the air: pitch and roll picked up in turns settle out
    /// instead of building up, so the helicopter hovers flat and sets down on its skids.</summary>
    private void KeepUpright(RigidBody body)
    {
        var tilt = Vector3.Cross(body.Owner.Up, Vector3.UnitY);
        var w = body.AngularVelocity;
        var pitchRoll = w - Vector3.UnitY * w.Y;
        body.AddTorque((tilt * UprightStrength - pitchRoll * UprightDamping) * body.Mass);
    }

    private void LiftProcess()
    {
        var body = HelicopterModel;
        float t = Math.Clamp(body.Owner.Position.Y / EffectiveHeight, 0, 1);
        float k = 1 - t;
        float lift = Angles.Lerp(0, _engineForce, k) * body.Mass;
        if (ControlPanel.IsSpeedup) body.AddRelativeForce(Vector3.UnitY * lift);
        if (ControlPanel.IsSpeedDown) body.AddRelativeForce(-Vector3.UnitY * lift * downSpeed);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        IsOnGround = true;
        if (collision.Tag == GroundTag && !isBlast) StartRoutine(Delay_Explosion_Fire());
    }

    public override void OnCollisionExit(Collision collision) => IsOnGround = false;

    /// <summary>The reason the level-failed panel gives for a crash.</summary>
    public const string CrashCause = "The helicopter crashed!";

    /// <summary>The crash: wreck shown, body thrown down and tipped over, level failed a second later.</summary>
    public IEnumerator Delay_Explosion_Fire()
    {
        yield return Wait.Seconds(0.01f);
        HelicopterSound.Stop();
        BlastRouter.Show();
        BlastBody.Show();
        Router.Hide();
        BlastRouter.GetComponent<RigidBody>()?.AddExplosionForce(1000, new Vector3(0, 1, 0), 10);
        HeliBody.Hide();
        var own = GetComponent<RigidBody>();
        if (own != null)
        {
            own.Drag = 0;
            own.Mass = 10000;
        }
        var body = HelicopterModel;
        float t = Math.Clamp(body.Owner.Position.Y / EffectiveHeight, 0, 1);
        body.AddRelativeForce(-Vector3.UnitY * (Angles.Lerp(0, _engineForce, t) * body.Mass) * 800);
        if (!isBlast)
        {
            var e = body.Owner.LocalEulerAngles;
            body.Owner.LocalEulerAngles = new Vector3(e.X + 90, e.Y, e.Z);
            isBlast = true;
        }
        yield return Wait.Seconds(1);
        FailReason.Set(Engine, CrashCause);
        (Gameplay_Script_handler ?? Session.Controller)!.level_fail_dailoug();
    }
}

/// <summary>Spins a rotor mesh about one of its own axes at <see cref="RotarSpeed"/> degrees per second.</summary>
public class HeliRotorController : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public const float MaxRotarSpeed = 3000f;

    public Axis RotateAxis = Axis.Y;
    private float _rotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept within 0..3000.</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        set => _rotarSpeed = Math.Clamp(value, 0, MaxRotarSpeed);
    }

    public override void OnFirstFrame() => OriginalRotate = Owner.LocalEulerAngles;

    public override void OnFrame()
    {
        rotateDegree = (rotateDegree + RotarSpeed * Time.DeltaTime) % 360f;
        var o = OriginalRotate;
        Owner.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, o.Y, o.Z),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(o.X, o.Y, rotateDegree),
        };
    }
}
