using System.Numerics;
using BoltBubbles.Engine.Nodes;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>The motor of a joint: target speed in degrees per second and the most torque it may use (newton metres).</summary>
public struct JointMotor2D
{
    public float MotorSpeed;
    public float MaxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        MotorSpeed = motorSpeed;
        MaxMotorTorque = maxMotorTorque;
    }
}

/// <summary>The spring of a wheel joint along its suspension axis.</summary>
public struct JointSuspension2D
{
    /// <summary>0 no damping, 1 critically damped.</summary>
    public float DampingRatio;

    /// <summary>Spring frequency in hertz; 0 makes the axis rigid.</summary>
    public float Frequency;

    /// <summary>Direction of travel in degrees in the body's frame (90 = straight up and down).</summary>
    public float Angle;

    public JointSuspension2D(float dampingRatio, float frequency, float angle)
    {
        DampingRatio = dampingRatio;
        Frequency = frequency;
        Angle = angle;
    }

    public static JointSuspension2D Default => new(0.7f, 2f, 90f);
}

/// <summary>
/// Holds a wheel (<see cref="ConnectedBody"/>) to this node's rigid body: the wheel spins freely,
/// slides along the suspension axis on a spring, and can be driven by the motor. A negative motor
/// speed turns the wheel clockwise, which rolls a vehicle to the right.
/// </summary>
public sealed class WheelJoint2D : Component
{
    private JointMotor2D _motor = new(0, 10000);
    private JointSuspension2D _suspension = JointSuspension2D.Default;
    private bool _useMotor;

    /// <summary>The wheel's body; null holds the wheel point to the world.</summary>
    public Rigidbody2D? ConnectedBody;

    /// <summary>Where the wheel is held, in this node's local space.</summary>
    public Vector2 Anchor;

    /// <summary>The matching point in the wheel's local space (used when <see cref="AutoConfigureConnectedAnchor"/> is off).</summary>
    public Vector2 ConnectedAnchor;

    /// <summary>Derives <see cref="ConnectedAnchor"/> from where the wheel is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor = true;

    /// <summary>Whether this body and the wheel collide with each other.</summary>
    public bool EnableCollision;

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (Joint != null)
            {
                Joint.MotorEnabled = value;
                WakeBodies();
            }
        }
    }

    public JointMotor2D Motor
    {
        get => _motor;
        set
        {
            _motor = value;
            PushMotor();
        }
    }

    public JointSuspension2D Suspension
    {
        get => _suspension;
        set
        {
            bool axisChanged = value.Angle != _suspension.Angle;
            _suspension = value;
            if (axisChanged)
                Physics2DWorld.Of(Node.World)?.MarkJointRebuild(this);
            else if (Joint != null)
            {
                Joint.Frequency = value.Frequency;
                Joint.DampingRatio = value.DampingRatio;
            }
        }
    }

    // Flat forms of the motor and the spring, so scene files can set them one number at a time.

    /// <summary>Target spin of the wheel relative to this body, degrees per second (negative rolls right).</summary>
    public float MotorSpeed
    {
        get => _motor.MotorSpeed;
        set => Motor = new JointMotor2D(value, _motor.MaxMotorTorque);
    }

    /// <summary>The most torque the motor may use, newton metres.</summary>
    public float MaxMotorTorque
    {
        get => _motor.MaxMotorTorque;
        set => Motor = new JointMotor2D(_motor.MotorSpeed, MathF.Max(0, value));
    }

    public float SuspensionFrequency
    {
        get => _suspension.Frequency;
        set => Suspension = new JointSuspension2D(_suspension.DampingRatio, MathF.Max(0, value), _suspension.Angle);
    }

    public float SuspensionDampingRatio
    {
        get => _suspension.DampingRatio;
        set => Suspension = new JointSuspension2D(Math.Clamp(value, 0, 1), _suspension.Frequency, _suspension.Angle);
    }

    public float SuspensionAngle
    {
        get => _suspension.Angle;
        set => Suspension = new JointSuspension2D(_suspension.DampingRatio, _suspension.Frequency, value);
    }

    /// <summary>Relative spin of the wheel, degrees per second.</summary>
    public float JointSpeed => Joint != null ? Joint.JointSpeed * (180f / MathF.PI) : 0;

    /// <summary>How far the wheel sits along the suspension axis from its rest point, world units.</summary>
    public float JointTranslation => Joint?.JointTranslation ?? 0;

    /// <summary>The motor torque used in the last step, newton metres.</summary>
    public float MotorTorque(float stepSeconds = 0.02f) => Joint != null ? Joint.GetMotorTorque(1f / stepSeconds) : 0;

    // ---------------------------------------------------------------- engine side

    internal WheelJoint? Joint;
    internal nkast.Aether.Physics2D.Dynamics.Body? JointBodyA, JointBodyB;

    private void PushMotor()
    {
        if (Joint == null)
            return;
        float speed = _motor.MotorSpeed * (MathF.PI / 180f);
        if (Joint.MotorSpeed != speed || Joint.MaxMotorTorque != _motor.MaxMotorTorque)
        {
            Joint.MotorSpeed = speed;
            Joint.MaxMotorTorque = _motor.MaxMotorTorque;
            WakeBodies();
        }
    }

    private void WakeBodies()
    {
        if (JointBodyA != null)
            JointBodyA.Awake = true;
        if (JointBodyB != null)
            JointBodyB.Awake = true;
    }

    internal void Configure()
    {
        if (Joint == null)
            return;
        Joint.MotorEnabled = _useMotor;
        Joint.Frequency = _suspension.Frequency;
        Joint.DampingRatio = _suspension.DampingRatio;
        Joint.CollideConnected = EnableCollision;
        PushMotor();
    }

    protected internal override void OnEnabled() => Physics2DWorld.For(World).Register(this);

    protected internal override void OnDisabled() => Physics2DWorld.Of(Node.World)?.Unregister(this);
}
