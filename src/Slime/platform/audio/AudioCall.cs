namespace Slime.Platform.Audio;

/// <summary>One call a source made on the recording backend, with the source's settings at that moment.</summary>
public readonly record struct AudioCall(string action, AudioSource source, string clip, float volume, float pitch,
    bool loop);
