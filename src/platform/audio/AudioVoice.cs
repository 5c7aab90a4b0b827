namespace BuildSite.Platform;

/// <summary>One sound a source is making right now, as the mixer needs it.</summary>
/// <param name="Clip">the clip that sounds</param>
/// <param name="Position">play position in clip seconds at the end of this frame (may pass the end for a finished clip)</param>
/// <param name="Advance">clip seconds played during this frame</param>
/// <param name="Gain">source volume × one-shot volume, 0 when muted</param>
/// <param name="Loop">the position wraps at the clip's end</param>
public readonly record struct AudioVoice(AudioClip Clip, double Position, double Advance, float Gain, bool Loop);
