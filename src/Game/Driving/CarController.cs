using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Drives the vehicle: the input value (gas, brake or none) becomes the speed of the driven wheel's joint
/// motor, and gas or brake also tips the body with a torque. All motion comes from the motor, the torque
/// and gravity. Sits on the vehicle's body (tagged "Player"), the first child of the vehicle's root.
/// </summary>
public sealed class CarController : Component, ITriggerEnter2D
{
    /// <summary>Tag of the track coins the vehicle hands to the start point.</summary>
    public const string TrackCoinTag = "dust";

    /// <summary>Below this speed, gas on the ground throws up wheel dust.</summary>
    public const float DustBelowSpeed = 4.3f;

    public Node? centerOfMass;
    public JointMotor2D motorBack;
    public WheelJoint2D? motorWheel;
    public float speed;
    public bool isGrounded;
    public float groundDistance = 2.1f;
    public float motorPower = 1400f;
    public float brakePower = -14f;
    public float decelerationSpeed = 0.3f;
    public float maxSpeed = 14f;
    public float motorTemp;
    public bool canRotate;
    public float RotateForce = 140f;
    public AudioSource? EngineSoundS;
    public bool isMobile;
    public ParticleSystem? wheelParticle;
    public float powerTemp;
    /// <summary>The emission switch of the wheel dust (its emitter; emission is its flag).</summary>
    public ParticleSystem? em;
    public ParticleSystem? emSmoke;
    public Node? particlePosition;
    public bool useSmoke;
    public ParticleSystem? smoke;
    public float smokeTargetSpeed = 17f;
    public float cameraDistance = 15f;
    public float currentSpeed;
    public float Multiplyer = 3f;
    public float minP = 1f;
    public float maxP = 2.4f;
    public float HoriTemp;

    private Rigidbody2D? _body;
    private InputAxes? _axes;
    private RaycastFilter? _probeFilter;

    protected override void OnCreated()
    {
        var cam = Camera.Main(World);
        if (cam != null)
        {
            var p = cam.Node.Position;
            cam.Node.Position = new Vector3(p.X, p.Y, -cameraDistance);
        }
    }

    protected override void OnFirstFrame()
    {
        _body = GetComponent<Rigidbody2D>();
        _axes = InputAxes.For(World);
        if (_body != null && centerOfMass != null)
        {
            var local = centerOfMass.LocalPosition;
            _body.CenterOfMass = new Vector2(local.X, local.Y);
        }
        if (motorWheel != null)
            motorBack = motorWheel.Motor;
        // The wheels are swept against the track every step, so none sinks through a piece at speed.
        foreach (var joint in Node.GetComponents<WheelJoint2D>())
            if (joint.ConnectedBody != null)
                joint.ConnectedBody.CollisionDetection = CollisionDetectionMode2D.Continuous;
        StartSequence(GroundProbe());
        EngineSoundS = GetComponent<AudioSource>();
        powerTemp = motorPower;
        em = wheelParticle;
        if (em != null)
            em.EmissionEnabled = false;
        emSmoke = smoke;
        if (emSmoke != null)
            emSmoke.EmissionEnabled = false;
    }

    // ---------------------------------------------------------------- input

    public void Acceleration() => HoriTemp = 1;

    public void Brake() => HoriTemp = -1;

    public void GasBrakeRelease() => HoriTemp = 0;

    private float Axis => _axes?.GetAxis(InputAxes.Horizontal) ?? 0;

    /// <summary>Gas: the axis or the input value above 0.</summary>
    public bool GasHeld => Axis > 0 || HoriTemp > 0;

    /// <summary>Brake: the axis or the input value below 0.</summary>
    public bool BrakeHeld => Axis < 0 || HoriTemp < 0;

    // ---------------------------------------------------------------- the fixed step

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        bool gas = GasHeld, brake = !gas && BrakeHeld;
        try
        {
            motorPower = speed > maxSpeed ? 0 : powerTemp;
            if (isGrounded)
            {
                if (gas)
                {
                    motorBack.MotorSpeed = Lerp(motorBack.MotorSpeed, -motorPower, 1.4f * dt);
                    if (speed < DustBelowSpeed)
                    {
                        wheelParticle!.MoveTo(particlePosition!.Position);
                        em!.EmissionEnabled = true;
                    }
                    else
                    {
                        em!.EmissionEnabled = false;
                    }
                }
                else if (brake)
                {
                    motorBack.MotorSpeed = speed >= -maxSpeed
                        ? Lerp(motorBack.MotorSpeed, motorPower, 1.4f * dt)
                        : Lerp(motorBack.MotorSpeed, 0, 3f * dt);
                }
                else
                {
                    motorBack.MotorSpeed = Lerp(motorBack.MotorSpeed, 0, decelerationSpeed * dt);
                }
            }
            else if (gas)
            {
                em!.EmissionEnabled = false;
            }
        }
        catch (NullReferenceException)
        {
            // A vehicle without wheel dust still drives.
        }

        if (motorWheel != null)
            motorWheel.Motor = motorBack;
        if (_body != null)
        {
            if (gas)
                _body.AddTorque(RotateForce);
            else if (brake)
                _body.AddTorque(-RotateForce);
        }
        EngineSoundMobile();
        if (!isMobile)
            HoriTemp = Axis;
    }

    protected override void OnAfterFrame()
    {
        float magnitude = _body != null ? _body.Velocity.Length() : 0;
        speed = BrakeHeld ? -magnitude : magnitude;
    }

    // ---------------------------------------------------------------- engine sound

    public void EngineSoundMobile() => SetPitchToward(HoriTemp);

    public void EngineSoundEditor() => SetPitchToward(Axis);

    public void EngineSoundMin()
    {
        if (EngineSoundS != null && EngineSoundS.Pitch > minP)
            EngineSoundS.Pitch -= 1.4f * Time.DeltaTime;
    }

    private void SetPitchToward(float input)
    {
        if (EngineSoundS == null)
            return;
        float target = Math.Clamp(input * Multiplyer, minP, maxP);
        EngineSoundS.Pitch = Lerp(EngineSoundS.Pitch, target, 5f * Time.FixedDeltaTime);
    }

    // ---------------------------------------------------------------- ground probe

    /// <summary>Looks straight down from the body after every frame; the vehicle's own colliders are passed through.</summary>
    private IEnumerator<Wait> GroundProbe()
    {
        _probeFilter = new RaycastFilter { IgnoreNode = Node.Parent ?? Node };
        while (true)
        {
            yield return Wait.EndOfFrame;
            var p = Node.Position;
            var hit = Physics2D.Raycast(World, new Vector2(p.X, p.Y), -Vector2.UnitY, 1000f, _probeFilter);
            var point = hit.Hit ? hit.Point : Vector2.Zero;
            isGrounded = MathF.Abs(point.Y - p.Y) < groundDistance;
            canRotate = !isGrounded;
        }
    }

    // ---------------------------------------------------------------- contacts

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Node.Tag == TrackCoinTag)
            StartPoint.Instance?.CollectCoins(other.Node);
    }

    /// <summary>a + (b − a) × t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
