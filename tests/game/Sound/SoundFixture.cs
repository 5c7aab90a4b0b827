using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

/// <summary>A world with a sound manager whose clips are short silent clips, and ways to count what sounds.</summary>
internal sealed class SoundFixture : IDisposable
{
    public readonly MemoryLogSink LogSink = new();

    public SoundFixture()
    {
        Log.AddSink(LogSink);
        World = new World();
        Sounds = new SFX_Sounds
        {
            ButtonClip = Clip("click", 0.2f),
            DefaultMainMenuSound = Clip("menu", 5f),
            GamePlaySound = Clip("level", 5f),
            LevelCompleteSound = Clip("complete", 2f),
            LevelFailSound = Clip("fail", 2f),
            stars = Clip("star", 0.3f),
        };
        Manager = NewManager("SoundManager");
    }

    public World World { get; }
    public SFX_Sounds Sounds { get; }
    public SoundManager Manager { get; }

    public static AudioClip Clip(string name, float seconds) => AudioClip.Generate(name, 8000, seconds, _ => 0f);

    /// <summary>A manager set up as scene data would set it: the clips are in place before it is created.</summary>
    public SoundManager NewManager(string name) =>
        World.CreateObject(name).AddComponent<SoundManager>(m => m.SFX_spounds = Sounds);

    public void Frame(float dt = 1f / 60f) => World.Frame(dt);

    public void Run(float seconds)
    {
        var end = World.Clock.Time + seconds;
        while (World.Clock.Time < end - 1e-9) World.Frame(1f / 60f);
    }

    public int PlayingEffects => Manager.audioSourcesSFX.Count(s => s.isPlaying);

    public int AllSources => World.FindObjectsOfType<AudioSource>(includeInactive: true).Count;

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
    }
}
