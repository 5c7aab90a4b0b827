namespace BuildSite.Engine.Replay;

/// <summary>The screen a recorded frame was laid out on: its pixels, its scale factor and whether it filled the monitor.</summary>
public readonly record struct RecordedScreen(int Width, int Height, float Scale, bool FullScreen);
