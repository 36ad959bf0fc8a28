using Tock.Platform.Audio;

namespace Tock.Desktop.Audio;

/// <summary>One play a frame handed to the sound thread.</summary>
internal readonly record struct SoundPlay(AudioClip Clip, float Gain, float Pitch);
