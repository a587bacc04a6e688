/*
 * Tests CarController mostly on a bare rig, where ground contact and speed are written by hand
 * before a physics step so that one rule can be seen at a time. Inputs go in through the car's own
 * gas, brake and release methods, and results are read from its motor, the wheel joint or the
 * body's spin. The engine sound test needs a full driving level instead.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Driving;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>The driving model on a tiny vehicle (a box on one driven wheel) high above nothing, one fixed step at a time.</summary>
public class CarControllerTests
{
    private sealed class Rig
    {
        public readonly World World = new(new PreferenceStore(), 1);
        public readonly CarController Car;
        public readonly Rigidbody2D Body;
        public readonly WheelJoint2D Joint;

        /// <summary>
        /// Gravity is off for both bodies, so nothing falls between steps. The wheel's position
        /// equals the body's (0, 50) plus the joint anchor (-1.5, -1), so the joint starts
        /// unstretched; move one and the other must follow. The car gets its wheel before the
        /// closing World.Step, so its first step already finds it.
        /// </summary>
        public Rig()
        {
            var root = World.CreateNode("Vehicle");
            var body = World.CreateNode("Body", root);
            body.Tag = GameManager.PlayerTag;
            body.Position = new Vector3(0, 50, 0);
            Body = body.AddComponent<Rigidbody2D>();
            Body.Mass = 20;
            Body.GravityScale = 0;
            body.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1.5f);
            var wheel = World.CreateNode("Wheel", root);
            wheel.Position = new Vector3(-1.5f, 49, 0);
            var wheelBody = wheel.AddComponent<Rigidbody2D>();
            wheelBody.GravityScale = 0;
            wheel.AddComponent<CircleCollider2D>().Radius = 0.6f;
            Joint = body.AddComponent<WheelJoint2D>();
            Joint.ConnectedBody = wheelBody;
            Joint.Anchor = new Vector2(-1.5f, -1);
            Joint.UseMotor = true;
            Car = body.AddComponent<CarController>();
            Car.motorWheel = Joint;
            Car.isMobile = true;
            World.Step();
        }

        /// <summary>One physics step, with the probe's and the speed's readings set for it.</summary>
        public void PhysicsStep(bool grounded, float speed)
        {
            // Both readings are set again before each step because the car also works out its own
            // speed, as the brake test below shows.
            Car.isGrounded = grounded;
            Car.speed = speed;
            World.Step(World.Time.FixedDeltaTime);
        }
    }

    /// <summary>
    /// The expected motor values assume this step length, so it must match the world's
    /// FixedDeltaTime.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// One step moves the motor by rate × 0.02 of the way to its target. Gas from 0 toward -1400 at
    /// rate 1.4 covers 0.028 of it and gives -39.2; no input from -1000 toward 0 at rate 0.3 covers
    /// 0.006 and gives -994. Negative motor speed drives forward.
    /// </summary>
    public static TheoryData<string, float, bool, float, float> MotorCases => new()
    {
        // input, speed, grounded, motor before, motor expected after one step
        { "gas", 5f, true, 0f, CarController.Lerp(0, -1400, 1.4f * Dt) },
        { "gas", 20f, true, -1000f, CarController.Lerp(-1000, 0, 1.4f * Dt) },          // over maxSpeed: target 0
        { "brake", -5f, true, -800f, CarController.Lerp(-800, 1400, 1.4f * Dt) },       // braking, then reversing
        { "brake", -20f, true, 900f, CarController.Lerp(900, 0, 3f * Dt) },             // faster than maxSpeed: winds down
        { "none", 5f, true, -1000f, CarController.Lerp(-1000, 0, 0.3f * Dt) },
        { "gas", 5f, false, -300f, -300f },                                              // in the air the motor keeps its speed
        { "brake", -5f, false, -300f, -300f },
    };

    [Theory]
    [MemberData(nameof(MotorCases))]
    public void TheMotorLeansTowardTheInputsTarget(string input, float speed, bool grounded, float before, float after)
    {
        var rig = new Rig();
        // Set after the rig is built, since the constructor's own step could otherwise change it.
        rig.Car.motorBack.MotorSpeed = before;
        Press(rig.Car, input);
        rig.PhysicsStep(grounded, speed);
        Assert.Equal(after, rig.Car.motorBack.MotorSpeed, 2);
        // The joint must carry the same value as the car's motorBack, or the wheel would not turn
        // as computed.
        Assert.Equal(after, rig.Joint.MotorSpeed, 2);
    }

    [Fact]
    public void TheSpeedLimiterRestoresFullPowerOnceSlowAgain()
    {
        var rig = new Rig();
        // Gas is pressed once and stays held over both steps, so only the change from 20 to 10
        // brings the power back.
        rig.Car.Acceleration();
        rig.PhysicsStep(true, 20f);
        Assert.Equal(0, rig.Car.motorPower);
        rig.PhysicsStep(true, 10f);
        Assert.Equal(rig.Car.powerTemp, rig.Car.motorPower);
    }

    [Theory]
    [InlineData("gas", 1)]
    [InlineData("brake", -1)]
    [InlineData("none", 0)]
    public void GasTipsTheNoseUpAndBrakeDownOnTheGroundAndInTheAir(string input, int sign)
    {
        foreach (bool grounded in new[] { false, true })
        {
            var rig = new Rig();
            Press(rig.Car, input);
            // Ten steps let the spin build past the threshold of 1. Positive angular velocity is
            // counter-clockwise, which lifts the nose of a vehicle facing right.
            for (int i = 0; i < 10; i++)
                rig.PhysicsStep(grounded, 1f);
            float spin = rig.Body.AngularVelocity;
            if (sign == 0)
                Assert.Equal(0, spin, 3);
            else
                Assert.True(MathF.Sign(spin) == sign && MathF.Abs(spin) > 1f, $"{input}, grounded {grounded}: spin {spin}");
        }
    }

    [Fact]
    public void SpeedIsNegativeWhileBrakeIsHeldEvenRollingForward()
    {
        var rig = new Rig();
        // The body really rolls forward at 3, yet the held brake makes the reported speed
        // negative. The 2.5 bounds leave room for some slowing during the steps.
        rig.Body.Velocity = new Vector2(3, 0);
        rig.Car.Brake();
        rig.World.Step();
        Assert.True(rig.Car.speed < -2.5f, $"speed {rig.Car.speed}");
        rig.Car.GasBrakeRelease();
        rig.World.Step();
        Assert.True(rig.Car.speed > 2.5f, $"speed {rig.Car.speed}");
    }

    [Fact]
    public void TheEnginePitchRisesWithGasAndFallsBack()
    {
        using var level = new DrivingLevel();
        var car = level.Car;
        Assert.NotNull(car.EngineSoundS);
        car.Acceleration();
        // Three seconds give the pitch time to climb into its upper range, and the same again to
        // sink back close to 1.
        level.Seconds(3);
        Assert.InRange(car.EngineSoundS!.Pitch, 2.2f, 2.4f);
        car.GasBrakeRelease();
        level.Seconds(3);
        Assert.InRange(car.EngineSoundS.Pitch, 1f, 1.1f);
    }

    private static void Press(CarController car, string input)
    {
        switch (input)
        {
            case "gas": car.Acceleration(); break;
            case "brake": car.Brake(); break;
            // Any other word, "none" included, releases both pedals, so a misspelt input would
            // quietly test coasting.
            default: car.GasBrakeRelease(); break;
        }
    }
}
