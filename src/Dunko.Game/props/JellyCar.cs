/*
 * Works out the speed and torque of both wheel motors each frame from Dunko's side and the sandbox
 * multiplier, then copies them to the joints. The two Motor fields hold the wanted settings, and
 * Apply is what touches the wheels.
 */
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Drives its two motor wheels toward Dunko, turning round when it passes him.</summary>
public sealed class JellyCar : Behaviour
{
    public WheelJoint? frontWheel;
    private Motor frontMotor;
    public WheelJoint? rearWheel;
    private Motor rearMotor;
    private Transform? dunko;

    /// <summary>A wheel motor's settings: degrees per second and the torque it may use.</summary>
    public struct Motor
    {
        public float motorSpeed;
        public float maxMotorTorque;
    }

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        frontMotor = new Motor();
        rearMotor = new Motor();
    }

    protected override void Update()
    {
        if (Transform.Position.Y < -50f) Remove(GameObject);
        var multi = Controller.instance?.GetSandboxMulti() ?? 1f;
        frontMotor.maxMotorTorque = 10000f * multi;
        rearMotor.maxMotorTorque = 10000f * multi;
        dunko = Aim.Follow(dunko);
        // Positive speed drives left: at multiplier 2 with Dunko to the left, both motors get
        // 6000. With no Dunko, or exactly level with him, the car takes the negative branch.
        var s = dunko != null && dunko.Position.X < Transform.Position.X ? 3000f : -3000f;
        frontMotor.motorSpeed = s * multi;
        rearMotor.motorSpeed = s * multi;
        Apply(frontWheel, frontMotor);
        Apply(rearWheel, rearMotor);
    }

    private static void Apply(WheelJoint? wheel, Motor m)
    {
        if (wheel == null) return;
        // Written only on a difference, so a steady drive leaves the joint untouched.
        if (wheel.MotorSpeed != m.motorSpeed) wheel.MotorSpeed = m.motorSpeed;
        if (wheel.MaxMotorTorque != m.maxMotorTorque) wheel.MaxMotorTorque = m.maxMotorTorque;
    }
}
