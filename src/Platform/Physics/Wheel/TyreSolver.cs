namespace Kerbly.Platform.Physics;

/// <summary>What a wheel's tyre works with in one step: its load and how the contact moves over the ground.</summary>
public struct TyreContact
{
    public bool Grounded;
    /// <summary>Suspension force pressing the tyre on the ground, N.</summary>
    public float Load;
    /// <summary>
    /// The mass a tyre force along the rolling direction moves at this contact, kg: the wheel's share of the body,
    /// lessened by the turning the force causes about the centre of mass.
    /// </summary>
    public float ForwardMass;
    /// <summary>The same for a sideways force, kg.</summary>
    public float SideMass;
    /// <summary>Velocity of the contact over the ground along the rolling direction, m/s.</summary>
    public float ForwardSpeed;
    /// <summary>Velocity of the contact over the ground along the sideways (right) direction, m/s.</summary>
    public float SideSpeed;
    /// <summary>Gravity's pull on this wheel's share of the body along the rolling direction, N.</summary>
    public float ForwardPull;
    /// <summary>Gravity's pull on this wheel's share of the body along the sideways direction, N.</summary>
    public float SidePull;
}

/// <summary>The wheel's own build and the driver's commands for one step.</summary>
public struct TyreSetup
{
    public float Radius;
    public float Inertia;
    public float DampingRate;
    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>
    /// Anti-lock valve: while the brake drives the wheel's slip ratio past this, the brake is let down to a share
    /// of the torque the tyre carries, in every sub-step; 0 for none.
    /// </summary>
    public float AntiLockSlip;
    /// <summary>
    /// Traction valve: while the motor drives the wheel's slip ratio past this, the motor torque is let down to a
    /// share of the torque the tyre carries, in every sub-step; 0 for none.
    /// </summary>
    public float TractionSlip;
    /// <summary>
    /// The spin (rad/s, in the motor's direction) the engine turns the wheel at: up to it the motor torque drives
    /// in full, past it the engine holds the wheel back in proportion, in every sub-step; 0 for none.
    /// </summary>
    public float MotorSpinLimit;
    public WheelFrictionCurve Forward;
    public WheelFrictionCurve Sideways;
}

/// <summary>Mean tyre forces over the step (on the body, along the rolling and sideways directions) and the slips at its end.</summary>
public struct TyreResult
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
/// ds/dt = q − F/m, where m is the mass the tyre force moves (the rim's I/r² in series with the body's effective
/// mass at the contact, or the body's alone while the brake holds the wheel) and q the slip acceleration from known
/// torques and from gravity's pull on the wheel's share of the body. In the grip range the force is F = K·x + D·s:
/// at speed D is the friction curve's initial slope (peak grip over extremum slip, per slip reference speed) and
/// K is 0; near standstill the patch acts as a critically damped spring on its displacement x, which is what lets a
/// braked car stand on a slope without creeping and a parked car rest without shaking. The spring runs at 10 Hz, or
/// slower when the world step is long, so that it cannot feed the body's rocking on its springs from step to step.
/// Solving F with the slip at the end of the sub-step keeps all this stable at any step length. When that force
/// would pass the curve's peak the contact slides and the curve's value at the present slip applies (never more
/// than stops the slip within the sub-step). When a held contact comes to rest and turns back, the patch is
/// anchored afresh where it just carries the pull on it, so a car braked to a stop does not spring back.
///
/// The brake is a clamped static friction on the wheel: first the wheel is tried as held still; when holding it
/// needs no more than the brake torque it stays locked, otherwise the brake torque acts against the turning and
/// the wheel runs free of it. So a strong brake locks the wheel at once and cannot make it oscillate. Rolling
/// resistance (1 % of the load at the rim) is added to the brake on the ground.
///
/// The rolling direction is sub-stepped as the caller asks (never longer than 2.5 ms) while an anti-lock valve
/// works; rolling clear of standstill in no more sub-steps than 1 ms ones; below 2 m/s, and always sideways (which
/// moves only the body), in 2.5 ms sub-steps.
/// </summary>
public struct TyreSolver
{
    /// <summary>Natural frequency of the standstill patch spring, rad/s (10 Hz).</summary>
    internal const float HoldFrequency = 2f * MathF.PI * 10f;
    /// <summary>
    /// Contact speed (m/s) above which coming to rest counts as a stop that re-anchors the patch: a real stop from
    /// driving, not the slow settling of a body on its springs, which at long steps can reach a few cm/s.
    /// </summary>
    internal const float ReanchorSpeed = HoldFullSpeed;
    /// <summary>How far (m) the patch may be from its resting displacement before a stop re-anchors it.</summary>
    internal const float ReanchorSlack = 5e-4f;
    /// <summary>The patch spring's frequency times the step length stays at or below this.</summary>
    internal const float HoldStepFraction = 0.5f;
    /// <summary>Contact speed (m/s) up to which the patch spring holds fully.</summary>
    internal const float HoldFullSpeed = 0.25f;
    /// <summary>Contact speed (m/s) from which only the friction curve acts.</summary>
    internal const float HoldFadeSpeed = 1f;
    /// <summary>Smallest speed slips are measured against, m/s, so slip stays finite near standstill.</summary>
    internal const float SlipReferenceSpeed = 0.5f;
    /// <summary>Rolling resistance: a torque of this fraction of the load times the radius resists the spin on the ground.</summary>
    internal const float RollingResistance = 0.01f;
    /// <summary>The longest sub-step, s; shorter steps are run when fewer sub-steps are asked for.</summary>
    internal const float MaxSubstep = 0.0025f;
    /// <summary>The longest sub-step the rolling fast path needs, s: finer ones than the caller asks for are not run.</summary>
    internal const float RollingSubstep = 0.001f;
    /// <summary>Share of the tyre's braking torque an anti-lock valve leaves on the brake when it lets down.</summary>
    internal const float AntiLockHoldShare = 0.85f;
    /// <summary>Road speed (m/s) below which an anti-lock valve no longer acts (real ones cut out at 5-7 km/h).</summary>
    internal const float AntiLockMinSpeed = 1.5f;
    /// <summary>Spin rates beyond this (rad/s) are cut off.</summary>
    internal const float MaxAngularVelocity = 2000f;

    /// <summary>Wheel spin, rad/s, positive rolling forward.</summary>
    public float AngularVelocity;
    /// <summary>Contact patch displacement along the rolling direction, m.</summary>
    public float ForwardDeflection;
    /// <summary>Contact patch displacement sideways, m.</summary>
    public float SideDeflection;
    /// <summary>The contact's speeds over the ground at the end of the last step, m/s.</summary>
    public float LastForwardSpeed, LastSideSpeed;
    /// <summary>
    /// Whether the contact has moved faster than <see cref="ReanchorSpeed"/> since it last came to rest. Only such a
    /// real stop re-anchors the patch: the tiny back-and-forth of a body resting on its springs must not, or each
    /// turn would let the patch slip a little further and a car held by one axle would ratchet down a slope.
    /// </summary>
    public bool ForwardMoving, SideMoving;
    /// <summary>The tyre's force along the rolling direction in the last sub-step, N.</summary>
    public float LastForwardForce;

    // The patch displacement is integrated from the slip this solver predicts for its share of the body. When the
    // body moves otherwise (the other axle rolls free and this one carries its pull too), the difference between the
    // real travel of the contact and the predicted one is put into the displacement at the next step, so the patch
    // spring feels the real creep and stops it.
    private float prevStartForward, prevStartSide, predictedForward, predictedSide, prevDt;
    private bool forwardSpringOn, sideSpringOn;

    public void Reset() => this = default;

    /// <summary>The moment of inertia of a wheel of this mass and radius (a solid disc), kg·m².</summary>
    public static float InertiaOf(float mass, float radius) => MathF.Max(0.5f * mass * radius * radius, 1e-4f);

    public void Step(in TyreContact contact, in TyreSetup setup, float dt, int substeps, out TyreResult result)
    {
        result = default;
        if (!(dt > 0f)) return;
        float r = setup.Radius;
        float inertia = setup.Inertia;
        float invI = 1f / inertia;
        float brake = setup.BrakeTorque > 0f ? setup.BrakeTorque : 0f;
        float antiLock = setup.AntiLockSlip > 0f && brake > 0f ? setup.AntiLockSlip : 0f;
        float motor = float.IsFinite(setup.MotorTorque) ? setup.MotorTorque : 0f;
        float traction = setup.TractionSlip > 0f && motor != 0f ? setup.TractionSlip : 0f;
        float fullMotor = motor;
        float spinLimit = setup.MotorSpinLimit > 0f && motor != 0f ? setup.MotorSpinLimit : 0f;
        float damping = setup.DampingRate > 0f ? setup.DampingRate : 0f;
        float w = float.IsFinite(AngularVelocity) ? AngularVelocity : 0f;

        if (!contact.Grounded || !(contact.Load > 0f) || !IsFinite(contact))
        {
            ForwardDeflection = 0f;
            SideDeflection = 0f;
            forwardSpringOn = false;
            sideSpringOn = false;
            w += motor * dt * invI;
            float stop = brake * dt * invI;
            w = MathF.Abs(w) <= stop ? 0f : w - MathF.CopySign(stop, w);
            w /= 1f + damping * dt * invI;
            AngularVelocity = Math.Clamp(w, -MaxAngularVelocity, MaxAngularVelocity);
            return;
        }

        // Rolling resistance works like a light brake: it stops a wheel that is left alone at rest.
        brake += RollingResistance * contact.Load * r;
        // Sub-steps no longer than MaxSubstep: the rim is light, so its spin settles within milliseconds.
        int n = substeps < 1 ? 1 : substeps;
        if (dt > n * MaxSubstep) n = (int)MathF.Ceiling(dt / MaxSubstep);
        // Rolling well clear of standstill (the usual case, below) each sub-step is a fixed linear map that is
        // stable at any length, and finer sub-steps than RollingSubstep only resolve the rim's settling within
        // a millisecond better: no more of them are run than that takes.
        float absU = MathF.Abs(contact.SideSpeed);
        float startSpeed = MathF.Max(MathF.Max(MathF.Abs(contact.ForwardSpeed), absU), MathF.Abs(w * r));
        bool rolling = startSpeed >= 2f * HoldFadeSpeed && antiLock == 0f;
        if (rolling && dt < n * RollingSubstep) n = (int)MathF.Ceiling(dt / RollingSubstep);
        float h = dt / n;
        float invH = 1f / h;
        float mF = contact.ForwardMass > 1f ? contact.ForwardMass : 1f;
        float mS = contact.SideMass > 1f ? contact.SideMass : 1f;
        float invM = 1f / mF, invMS = 1f / mS;
        float invFree = invM + r * r * invI; // rim mass I/r² in series with the body's share
        // The patch spring acts through the world step on a body that also rocks on its springs: keep it well
        // below the step rate so the two cannot feed each other.
        float omega = MathF.Min(HoldFrequency, HoldStepFraction / dt);
        float invOmega = 1f / omega;
        float kF = mF * omega * omega, kS = mS * omega * omega;
        float cF = 2f * mF * omega, cS = 2f * mS * omega;
        float load = contact.Load;
        float peakF = load * setup.Forward.Peak();
        float peakS = load * setup.Sideways.Peak();
        float slopeF = peakF / MathF.Max(setup.Forward.ExtremumSlip, 1e-3f);
        float slopeS = peakS / MathF.Max(setup.Sideways.ExtremumSlip, 1e-3f);
        float aF = contact.ForwardPull * invM, aS = contact.SidePull * invMS;
        float v = contact.ForwardSpeed, u = contact.SideSpeed;
        float xF = ForwardDeflection, xS = SideDeflection;
        if (forwardSpringOn) xF -= 0.5f * (prevStartForward + v) * prevDt - predictedForward;
        if (sideSpringOn) xS -= 0.5f * (prevStartSide + u) * prevDt - predictedSide;
        prevStartForward = v;
        prevStartSide = u;
        prevDt = dt;
        predictedForward = 0f;
        predictedSide = 0f;
        forwardSpringOn = false;
        sideSpringOn = false;
        float sumF = 0f, sumS = 0f;

        // Rolling well clear of standstill (the usual case) the patch spring is out and the damping and slip
        // reference hardly change within a step: work them out once. While the brake (if any) slips and the grip
        // stays in its linear range, a sub-step is then a fixed linear map of spin and speed.
        // (An anti-lock valve works sub-step by sub-step, outside the linear fast path.)
        float roll = RollingResistance * contact.Load * r;
        float lastForce = LastForwardForce;
        float refF = 0f, invRefF = 0f, dF = 0f, khF = 0f, denLocked = 0f, denFree = 0f;
        float hInvI = h * invI, hInvM = h * invM, hAF = h * aF;
        float lastV = LastForwardSpeed;
        int i = 0;
        if (rolling)
        {
            Coefficients(0f, MathF.Max(MathF.Abs(v), MathF.Abs(w * r)), out refF, out invRefF, out dF, out khF, out denLocked, out denFree);
            float lockTorque = brake + peakF * r;
            float braking = w > 0f ? -brake : brake;
            // force = dF · slip after the sub-step = fw·w + fv·v + f0
            float fw = dF * denFree * r * (1f - damping * hInvI);
            float fv = -dF * denFree;
            float f0 = dF * denFree * (r * (motor + braking) * hInvI - hAF);
            float ww = 1f - damping * hInvI;                    // spin after = ww·w + w0 − wf·force
            float w0 = (motor + braking) * hInvI;
            float wf = r * hInvI;
            float wSign = w;
            for (; i < n; i++)
            {
                if (MathF.Abs(w) * inertia * invH <= lockTorque + MathF.Abs(motor - damping * w)) break; // the brake might hold
                if (spinLimit > 0f && w * fullMotor > 0f && MathF.Abs(w) >= spinLimit) break; // the engine holds it back
                // A traction valve takes over from the linear map once the motor spins the tyre past its slip.
                if (traction > 0f && (w * r - v) * motor > 0f
                    && MathF.Abs(w * r - v) > traction * MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(w * r)), SlipReferenceSpeed)) break;
                float f = fw * w + fv * v + f0;
                if (!(MathF.Abs(f) <= peakF)) break;            // sliding
                float wNext = ww * w + w0 - wf * f;
                if (wNext * wSign <= 0f) break;                 // the spin would stop or turn
                w = wNext;
                v += f * hInvM + hAF;
                predictedForward += h * v;
                sumF += f;
                lastForce = f;
            }
            lastV = v;
        }

        // Near standstill nothing in the rolling direction moves fast enough to need the caller's fine sub-steps:
        // every force is solved implicitly, the patch spring runs at 10 Hz and the rim's own quick settling is
        // stable at any sub-step. Sub-steps as long as the sideways ones do there, at a fraction of the cost.
        if (!rolling && startSpeed < 2f * HoldFadeSpeed && dt < n * MaxSubstep)
        {
            n = (int)MathF.Ceiling(dt / MaxSubstep);
            h = dt / n;
            invH = 1f / h;
        }
        for (; i < n; i++)
        {
            float wr = w * r;
            if (!rolling)
            {
                float hold = HoldWeight(MathF.Max(MathF.Max(MathF.Abs(v), absU), MathF.Abs(wr)));
                Coefficients(hold, MathF.Max(MathF.Abs(v), MathF.Abs(wr)), out refF, out invRefF, out dF, out khF, out denLocked, out denFree);
            }
            if (spinLimit > 0f)
            {
                // Turning faster than the engine drives it, the wheel drags the engine along: its torque turns
                // into engine braking, growing with the overrun.
                // The drag is never more than brings the rim alone back to the engine's spin within the sub-step,
                // so a low gear's steep engine braking cannot make the wheel's spin swing about it.
                float q = w * fullMotor > 0f ? MathF.Abs(w) / spinLimit : 0f;
                motor = q >= 1f
                    ? -MathF.CopySign(MathF.Min(MathF.Abs(fullMotor) * (q - 1f), (MathF.Abs(w) - spinLimit) * inertia * invH), fullMotor)
                    : fullMotor;
            }
            if (traction > 0f)
            {
                // The traction valve: while the motor spins the tyre's surface ahead of the ground past the slip it
                // allows, the motor torque is let down to just under what the tyre's grip puts on the wheel, which
                // then slows back toward that slip while still driving; below it the full torque comes back.
                // Like the anti-lock valve it reads the wheel's speed, which means nothing at a crawl: pulling away
                // on a steep slope the tyre's patch creeps against the ground while it holds, and that is no spin.
                float slipRatio = (wr - v) / MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(wr)), SlipReferenceSpeed);
                bool spun = MathF.Max(MathF.Abs(v), MathF.Abs(wr)) > AntiLockMinSpeed && slipRatio * fullMotor > 0f && MathF.Abs(slipRatio) > traction;
                if (spun && motor * fullMotor > 0f) motor = MathF.CopySign(MathF.Min(MathF.Abs(motor), AntiLockHoldShare * MathF.Abs(lastForce) * r), fullMotor);
            }
            float torque = motor - damping * w;
            float brakeTorque = 0f;
            float force = 0f;
            bool held = false;
            if (antiLock > 0f)
            {
                // The valve: while the brake pulls the tyre's surface back past the slip it allows, the pressure
                // is let down to just under what the tyre's grip puts on the wheel, which then spins back up
                // toward that slip while still braking; below it the full pressure comes back.
                float slipRatio = (wr - v) / MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(wr)), SlipReferenceSpeed);
                bool pulledBack = MathF.Abs(v) > AntiLockMinSpeed && slipRatio * v < 0f && MathF.Abs(slipRatio) > antiLock;
                float pedal = pulledBack ? MathF.Min(setup.BrakeTorque, AntiLockHoldShare * MathF.Abs(lastForce) * r) : setup.BrakeTorque;
                brake = pedal + roll;
            }
            float prevV = lastV;
            lastV = v;
            if (MathF.Abs(v) > ReanchorSpeed) ForwardMoving = true;

            if (brake > 0f)
            {
                // Could the brake keep the wheel still? Only then try the locked wheel.
                if (MathF.Abs(w) * inertia * invH <= brake + MathF.Abs(torque) + peakF * r)
                {
                    float xTry = xF;
                    // The contact came to rest and turned: anchor the patch afresh where it just holds what
                    // pulls on it, so a car braked to a stop does not spring back off the braking load.
                    if (v * prevV < 0f && khF > 0f && ForwardMoving)
                    {
                        ForwardMoving = false;
                        float xStatic = -aF * mF / khF;
                        if (MathF.Abs(xTry - xStatic) > ReanchorSlack) xTry = xStatic;
                    }
                    float fTry = SolveAxis(-v, -aF, invM, khF, dF, denLocked, ref xTry, h, invH, peakF, load, setup.Forward, invRefF, invOmega);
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
                float xStart = xF;
                force = SolveAxis(wr - v, q, invFree, khF, dF, denFree, ref xF, h, invH, peakF, load, setup.Forward, invRefF, invOmega);
                float wNew = w + h * (torque + brakeTorque - force * r) * invI;
                if (brakeTorque != 0f && wNew * w < 0f) wNew = 0f; // a brake stops the spin, it never reverses it
                if (spinLimit > 0f && (w * fullMotor > 0f || wNew * fullMotor > 0f)
                    && (MathF.Abs(wNew) - spinLimit) * (MathF.Abs(w) - spinLimit) <= 0f)
                {
                    // The spin would pass the engine's: the engine governs it there with whatever share of its
                    // torque that takes (like a brake holding a wheel still), so the spin neither overshoots nor
                    // chatters between full drive and engine braking however long the sub-step.
                    float wGoverned = MathF.CopySign(spinLimit, fullMotor);
                    float xTry = xStart;
                    float fGoverned = SolveAxis(wGoverned * r - v, -aF, invM, khF, dF, denLocked, ref xTry, h, invH, peakF, load, setup.Forward, invRefF, invOmega);
                    float engine = (wGoverned - w) * inertia * invH + damping * w - brakeTorque + fGoverned * r;
                    if (engine * fullMotor >= 0f && MathF.Abs(engine) <= MathF.Abs(fullMotor))
                    {
                        wNew = wGoverned;
                        force = fGoverned;
                        xF = xTry;
                    }
                }
                w = wNew;
            }
            v += h * (force * invM + aF);
            predictedForward += h * v;
            if (khF > 0f) forwardSpringOn = true;
            sumF += force;
            lastForce = force;
        }

        void Coefficients(float hold, float speed, out float reference, out float invReference, out float damper, out float stiffness,
            out float locked, out float free)
        {
            reference = MathF.Max(speed, SlipReferenceSpeed);
            invReference = 1f / reference;
            damper = hold * cF + (1f - hold) * slopeF * invReference;
            stiffness = hold * kF;
            float hd = h * damper, hk = h * h * stiffness;
            locked = 1f / (1f + (hd + hk) * invM);
            free = 1f / (1f + (hd + hk) * invFree);
        }

        // Sideways the tyre moves only the body, which is slow next to the rim's spin: a few sub-steps do.
        int nS = dt > MaxSubstep ? (int)MathF.Ceiling(dt / MaxSubstep) : 1;
        float hS = dt / nS;
        float wrNow = MathF.Abs(w * r);
        float lastU = LastSideSpeed;
        float refS = MathF.Max(MathF.Abs(v), SlipReferenceSpeed);
        for (int k = 0; k < nS; k++)
        {
            float hold = HoldWeight(MathF.Max(MathF.Max(MathF.Abs(v), MathF.Abs(u)), wrNow));
            float dS = hold * cS + (1f - hold) * slopeS / refS;
            float kh = hold * kS;
            float den = 1f / (1f + (hS * dS + hS * hS * kh) * invMS);
            if (MathF.Abs(u) > ReanchorSpeed) SideMoving = true;
            if (u * lastU < 0f && kh > 0f && SideMoving)
            {
                SideMoving = false;
                float xStatic = -aS * mS / kh;
                if (MathF.Abs(xS - xStatic) > ReanchorSlack) xS = xStatic;
            }
            lastU = u;
            float side = SolveAxis(-u, -aS, invMS, kh, dS, den, ref xS, hS, 1f / hS, peakS, load, setup.Sideways, 1f / refS, invOmega);
            u += hS * (side * invMS + aS);
            predictedSide += hS * u;
            if (kh > 0f) sideSpringOn = true;
            sumS += side * hS;
        }

        AngularVelocity = Math.Clamp(w, -MaxAngularVelocity, MaxAngularVelocity);
        LastForwardForce = lastForce;
        LastForwardSpeed = v;
        LastSideSpeed = u;
        ForwardDeflection = xF;
        SideDeflection = xS;
        result.ForwardForce = sumF / n;
        result.SideForce = sumS / dt;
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
    /// its acceleration from known torques and forces, <paramref name="invMass"/> how much a newton changes it;
    /// <paramref name="invDenominator"/> is 1 / (1 + h·(damper + h·stiffness)·invMass). Returns the tyre force
    /// (positive reduces a positive slip) and updates the patch displacement.
    /// </summary>
    internal static float SolveAxis(float s, float q, float invMass, float stiffness, float damper, float invDenominator, ref float x,
        float h, float invH, float peak, float load, in WheelFrictionCurve curve, float invReferenceSpeed, float invOmega)
    {
        float sNew = (s + h * q - h * stiffness * invMass * x) * invDenominator;
        float xNew = x + h * sNew;
        float f = stiffness * xNew + damper * sNew;
        if (MathF.Abs(f) <= peak)
        {
            x = stiffness > 0f ? xNew : 0f;
            return f;
        }

        // Sliding: the curve's grip at this slip, the peak while the slip is still on the rising side.
        float sigma = MathF.Abs(s) * invReferenceSpeed;
        float slide = sigma <= curve.ExtremumSlip ? peak : load * MathF.Abs(curve.Evaluate(sigma));
        if (slide > peak) slide = peak;
        float stop = MathF.Abs(s * invH + q) / invMass;
        if (slide > stop) slide = stop;
        f = f < 0f ? -slide : slide;
        // A sliding patch keeps the displacement from which a critically damped spring comes to rest without
        // overshooting, so a car that skids to a stop does not spring back.
        x = stiffness > 0f ? -(s + h * (q - f * invMass)) * invOmega : 0f;
        return f;
    }

    private static bool IsFinite(in TyreContact c) =>
        float.IsFinite(c.Load) && float.IsFinite(c.ForwardMass) && float.IsFinite(c.SideMass) && float.IsFinite(c.ForwardSpeed)
        && float.IsFinite(c.SideSpeed) && float.IsFinite(c.ForwardPull) && float.IsFinite(c.SidePull);
}
