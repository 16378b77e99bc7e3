namespace Kerbly.Platform.Physics;

/// <summary>What a wheel's tyre works with in one step: its load and how the contact moves over the ground.</summary>
internal struct TyreContact
{
    public bool Grounded;
    /// <summary>Suspension force pressing the tyre on the ground, N.</summary>
    public float Load;
    /// <summary>The part of the body's mass this contact moves, kg.</summary>
    public float Mass;
    /// <summary>Velocity of the contact over the ground along the rolling direction, m/s.</summary>
    public float ForwardSpeed;
    /// <summary>Velocity of the contact over the ground along the sideways (right) direction, m/s.</summary>
    public float SideSpeed;
    /// <summary>Acceleration the contact gets from gravity along the rolling direction, m/s².</summary>
    public float ForwardAccel;
    /// <summary>Acceleration the contact gets from gravity along the sideways direction, m/s².</summary>
    public float SideAccel;
}

/// <summary>The wheel's own build and the driver's commands for one step.</summary>
internal struct TyreSetup
{
    public float Radius;
    public float Inertia;
    public float DampingRate;
    public float MotorTorque;
    public float BrakeTorque;
    public WheelFrictionCurve Forward;
    public WheelFrictionCurve Sideways;
}

/// <summary>Mean tyre forces over the step (on the body, along the rolling and sideways directions) and the slips at its end.</summary>
internal struct TyreResult
{
    public float ForwardForce;
    public float SideForce;
    public float ForwardSlip;
    public float SideSlip;
}

/// <summary>
/// Spin and grip of one wheel, integrated in sub-steps.
///
/// Each axis of the contact is solved implicitly: the slip velocity s (tyre surface against the ground) obeys
/// ds/dt = q − F/m, where m is the mass the tyre force moves (the wheel's rim mass and the body's share in series,
/// or the body's share alone while the brake holds the wheel) and q the slip acceleration from known torques and
/// gravity. In the grip range the force is F = K·x + D·s: at speed D is the friction curve's initial slope (peak
/// grip over extremum slip, per slip reference speed) and K is 0; near standstill the patch acts as a stiff,
/// critically damped spring on its displacement x, which is what lets a braked car stand on a slope without
/// creeping and a parked car rest without shaking. Solving F with the slip at the end of the sub-step keeps this
/// stable at any step length. When that force would pass the curve's peak the contact slides and the curve's value
/// at the present slip applies (never more than stops the slip within the sub-step).
///
/// The brake is a clamped static friction on the wheel: first the wheel is tried as held still; when holding it
/// needs no more than the brake torque it stays locked, otherwise the brake torque acts against the turning and
/// the wheel runs free of it. So a strong brake locks the wheel at once and cannot make it oscillate.
/// </summary>
internal struct TyreSolver
{
    /// <summary>Natural frequency of the standstill patch spring, rad/s (10 Hz).</summary>
    internal const float HoldFrequency = 2f * MathF.PI * 10f;
    /// <summary>Contact speed (m/s) up to which the patch spring holds fully.</summary>
    internal const float HoldFullSpeed = 0.25f;
    /// <summary>Contact speed (m/s) from which only the friction curve acts.</summary>
    internal const float HoldFadeSpeed = 1f;
    /// <summary>Smallest speed slips are measured against, m/s, so slip stays finite near standstill.</summary>
    internal const float SlipReferenceSpeed = 0.5f;
    /// <summary>Spin rates beyond this (rad/s) are cut off.</summary>
    internal const float MaxAngularVelocity = 2000f;

    /// <summary>Wheel spin, rad/s, positive rolling forward.</summary>
    public float AngularVelocity;
    /// <summary>Contact patch displacement along the rolling direction, m.</summary>
    public float ForwardDeflection;
    /// <summary>Contact patch displacement sideways, m.</summary>
    public float SideDeflection;

    public void Reset()
    {
        AngularVelocity = 0f;
        ForwardDeflection = 0f;
        SideDeflection = 0f;
    }

    /// <summary>The moment of inertia of a wheel of this mass and radius (a solid disc), kg·m².</summary>
    internal static float InertiaOf(float mass, float radius) => MathF.Max(0.5f * mass * radius * radius, 1e-4f);

    public void Step(in TyreContact contact, in TyreSetup setup, float dt, int substeps, out TyreResult result)
    {
        result = default;
        if (!(dt > 0f)) return;
        float r = setup.Radius;
        float inertia = setup.Inertia;
        float invI = 1f / inertia;
        float brake = setup.BrakeTorque > 0f ? setup.BrakeTorque : 0f;
        float motor = float.IsFinite(setup.MotorTorque) ? setup.MotorTorque : 0f;
        float damping = setup.DampingRate > 0f ? setup.DampingRate : 0f;
        float w = float.IsFinite(AngularVelocity) ? AngularVelocity : 0f;

        if (!contact.Grounded || !(contact.Load > 0f) || !IsFinite(contact))
        {
            ForwardDeflection = 0f;
            SideDeflection = 0f;
            w += motor * dt * invI;
            float stop = brake * dt * invI;
            w = MathF.Abs(w) <= stop ? 0f : w - MathF.CopySign(stop, w);
            w /= 1f + damping * dt * invI;
            AngularVelocity = Math.Clamp(w, -MaxAngularVelocity, MaxAngularVelocity);
            return;
        }

        int n = substeps < 1 ? 1 : substeps;
        float h = dt / n;
        float invH = 1f / h;
        float m = contact.Mass > 1f ? contact.Mass : 1f;
        float invM = 1f / m;
        float invFree = invM + r * r * invI; // rim mass I/r² in series with the body's share
        float k = m * HoldFrequency * HoldFrequency;
        float c = 2f * m * HoldFrequency;
        float load = contact.Load;
        float peakF = load * setup.Forward.Peak();
        float peakS = load * setup.Sideways.Peak();
        float slopeF = peakF / MathF.Max(setup.Forward.ExtremumSlip, 1e-3f);
        float slopeS = peakS / MathF.Max(setup.Sideways.ExtremumSlip, 1e-3f);
        float aF = contact.ForwardAccel, aS = contact.SideAccel;
        float v = contact.ForwardSpeed, u = contact.SideSpeed;
        float xF = ForwardDeflection, xS = SideDeflection;
        float sumF = 0f, sumS = 0f;

        for (int i = 0; i < n; i++)
        {
            float wr = w * r;
            float speed = MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(u)), MathF.Abs(wr));
            float hold = HoldWeight(speed);
            float kh = hold * k;
            float refF = MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(wr)), SlipReferenceSpeed);
            float dF = hold * c + (1f - hold) * slopeF / refF;
            float torque = motor - damping * w;
            float brakeTorque = 0f;
            float force = 0f;
            bool held = false;

            if (brake > 0f)
            {
                // Could the brake keep the wheel still? Only then try the locked wheel.
                if (MathF.Abs(w) * inertia * invH <= brake + MathF.Abs(torque) + peakF * r)
                {
                    float xTry = xF;
                    float fTry = SolveAxis(-v, -aF, invM, kh, dF, ref xTry, h, peakF, load, setup.Forward, refF);
                    float need = -w * inertia * invH - torque + fTry * r;
                    if (MathF.Abs(need) <= brake)
                    {
                        xF = xTry;
                        force = fTry;
                        w = 0f;
                        held = true;
                    }
                    else brakeTorque = need > 0f ? brake : -brake;
                }
                else brakeTorque = w > 0f ? -brake : brake;
            }

            if (!held)
            {
                float q = r * (torque + brakeTorque) * invI - aF;
                force = SolveAxis(wr - v, q, invFree, kh, dF, ref xF, h, peakF, load, setup.Forward, refF);
                float wNew = w + h * (torque + brakeTorque - force * r) * invI;
                if (brakeTorque != 0f && wNew * w < 0f) wNew = 0f; // a brake stops the spin, it never reverses it
                w = wNew;
            }
            v += h * (force * invM + aF);
            sumF += force;

            float refS = MathF.Max(MathF.Abs(v), SlipReferenceSpeed);
            float dS = hold * c + (1f - hold) * slopeS / refS;
            float side = SolveAxis(-u, -aS, invM, kh, dS, ref xS, h, peakS, load, setup.Sideways, refS);
            u += h * (side * invM + aS);
            sumS += side;
        }

        AngularVelocity = Math.Clamp(w, -MaxAngularVelocity, MaxAngularVelocity);
        ForwardDeflection = xF;
        SideDeflection = xS;
        result.ForwardForce = sumF / n;
        result.SideForce = sumS / n;
        float wrEnd = w * r;
        result.ForwardSlip = (wrEnd - v) / MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(wrEnd)), SlipReferenceSpeed);
        result.SideSlip = u / MathF.Max(MathF.Abs(v), SlipReferenceSpeed);
    }

    /// <summary>1 at standstill, easing to 0 between <see cref="HoldFullSpeed"/> and <see cref="HoldFadeSpeed"/>.</summary>
    internal static float HoldWeight(float speed)
    {
        if (speed <= HoldFullSpeed) return 1f;
        if (speed >= HoldFadeSpeed) return 0f;
        float t = (speed - HoldFullSpeed) / (HoldFadeSpeed - HoldFullSpeed);
        return 1f - t * t * (3f - 2f * t);
    }

    /// <summary>
    /// One implicit sub-step of one contact axis. <paramref name="s"/> is the slip velocity, <paramref name="q"/>
    /// its acceleration from known torques and forces, <paramref name="invMass"/> how much a newton changes it.
    /// Returns the tyre force (positive reduces a positive slip) and updates the patch displacement.
    /// </summary>
    internal static float SolveAxis(float s, float q, float invMass, float stiffness, float damper, ref float x, float h,
        float peak, float load, in WheelFrictionCurve curve, float referenceSpeed)
    {
        float hk = h * stiffness * invMass;
        float sNew = (s + h * q - hk * x) / (1f + h * damper * invMass + h * hk);
        float xNew = x + h * sNew;
        float f = stiffness * xNew + damper * sNew;
        if (MathF.Abs(f) <= peak)
        {
            x = stiffness > 0f ? xNew : 0f;
            return f;
        }

        // Sliding: the curve's grip at this slip, the peak while the slip is still on the rising side.
        float sigma = MathF.Abs(s) / referenceSpeed;
        float slide = sigma <= curve.ExtremumSlip ? peak : load * MathF.Abs(curve.Evaluate(sigma));
        if (slide > peak) slide = peak;
        float stop = MathF.Abs(s * (1f / h) + q) / invMass;
        if (slide > stop) slide = stop;
        f = f < 0f ? -slide : slide;
        // A sliding patch keeps the displacement from which a critically damped spring comes to rest without
        // overshooting, so a car that skids to a stop does not spring back.
        x = stiffness > 0f ? -(s + h * (q - f * invMass)) * (1f / HoldFrequency) : 0f;
        return f;
    }

    private static bool IsFinite(in TyreContact c) =>
        float.IsFinite(c.Load) && float.IsFinite(c.Mass) && float.IsFinite(c.ForwardSpeed) && float.IsFinite(c.SideSpeed)
        && float.IsFinite(c.ForwardAccel) && float.IsFinite(c.SideAccel);
}
