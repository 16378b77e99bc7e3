using System.Numerics;

namespace Kerbly.Platform.Audio;

/// <summary>
/// How one voice sounds this frame, worked out by <see cref="AudioMixer"/>: gain (volume, distance fading and the
/// 2D/3D blend), pitch, and place and velocity in the listener's frame (+X right, +Y up, -Z ahead; the velocity is
/// scaled by the source's Doppler level, so a device that applies Doppler from it gets the shift).
/// </summary>
public readonly record struct VoiceMix(float Gain, float Pitch, Vector3 Position, Vector3 Velocity, bool Looping);
