using BuildSite.Platform;

namespace BuildSite.Engine.Audio;

/// <summary>
/// The game's sounds by asset name, as scene data refers to them ("clip": "click"). Clips are made on first
/// use and kept, so a headless run that never asks for music never pays for it.
/// </summary>
public sealed class SoundSet
{
    public const string Click = "click";
    public const string MenuMusic = "menu_music";
    public const string LevelMusic = "level_music";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string Star = "star";
    public const string Sparkle = "sparkle";
    public const string Collision = "collision";
    public const string EngineLoop = "engine_loop";
    public const string StoneBreak = "stone_break";

    private static readonly Dictionary<string, Func<string, AudioClip>> Recipes = new(StringComparer.Ordinal)
    {
        [Click] = SoundSynth.Click,
        [MenuMusic] = SoundSynth.MenuMusic,
        [LevelMusic] = SoundSynth.LevelMusic,
        [LevelComplete] = SoundSynth.LevelComplete,
        [LevelFail] = SoundSynth.LevelFail,
        [Star] = SoundSynth.Star,
        [Sparkle] = SoundSynth.Sparkle,
        [Collision] = SoundSynth.Collision,
        [EngineLoop] = SoundSynth.EngineLoop,
        [StoneBreak] = SoundSynth.StoneBreak,
    };

    private readonly Dictionary<string, AudioClip> _made = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>Adds a clip made elsewhere (a test tone, a decoded file) under its name.</summary>
    public void Add(AudioClip clip) => _made[clip.Name] = clip;

    /// <summary>The clip of that name, or null when the set has none.</summary>
    public AudioClip? Get(string name)
    {
        if (_made.TryGetValue(name, out var clip)) return clip;
        if (!Recipes.TryGetValue(name, out var recipe)) return null;
        clip = recipe(name);
        _made[name] = clip;
        return clip;
    }

    /// <summary>Makes clip names resolve through this set in <paramref name="world"/>'s assets.</summary>
    public void Register(World world) => world.Assets.Register<AudioClip>(Get);
}
