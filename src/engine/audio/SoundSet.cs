using BuildSite.Platform;

namespace BuildSite.Engine.Audio;

/// <summary>
/// The game's sounds by asset name, as scene data refers to them ("clip": "click"). A clip asked for is handed out
/// at once with its length, and its samples are made the first time they are read (played, mostly) and kept, so a
/// start that wires every clip up and a headless run that plays none don't pay for making them. A sound file in the
/// sounds folder (<c>NAME.ogg</c> or <c>NAME.wav</c>) takes the place of the synthesised clip of that name, and
/// one of another name adds a clip; a file that can't be read is named once and the synthesised clip stays.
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

    private static readonly Dictionary<string, (double Seconds, Func<string, AudioClip> Make)> Recipes = new(StringComparer.Ordinal)
    {
        [Click] = (SoundSynth.ClickSeconds, SoundSynth.Click),
        [MenuMusic] = (SoundSynth.MenuMusicSeconds, SoundSynth.MenuMusic),
        [LevelMusic] = (SoundSynth.LevelMusicSeconds, SoundSynth.LevelMusic),
        [LevelComplete] = (SoundSynth.LevelCompleteSeconds, SoundSynth.LevelComplete),
        [LevelFail] = (SoundSynth.LevelFailSeconds, SoundSynth.LevelFail),
        [Star] = (SoundSynth.StarSeconds, SoundSynth.Star),
        [Sparkle] = (SoundSynth.SparkleSeconds, SoundSynth.Sparkle),
        [Collision] = (SoundSynth.CollisionSeconds, SoundSynth.Collision),
        [EngineLoop] = (SoundSynth.EngineLoopSeconds, SoundSynth.EngineLoop),
        [StoneBreak] = (SoundSynth.StoneBreakSeconds, SoundSynth.StoneBreak),
    };

    /// <summary>The folder of designers' sound files under the assets.</summary>
    public const string FolderName = "sounds";

    private readonly Dictionary<string, AudioClip> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundFile> _files = new(StringComparer.Ordinal);

    /// <summary>The synthesised sounds only.</summary>
    public SoundSet() { }

    /// <summary>The synthesised sounds, with the files in <paramref name="folder"/> in place of those of their names.</summary>
    public SoundSet(string? folder)
    {
        if (folder is null || !Directory.Exists(folder)) return;
        string[] paths;
        try { paths = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio: the sounds in {folder} could not be listed ({e.Message}); the built-in sounds play");
            return;
        }
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            var rank = Array.IndexOf(SoundFile.Extensions, ext);
            if (rank < 0) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            if (_files.TryGetValue(name, out var taken) && Array.IndexOf(SoundFile.Extensions, Path.GetExtension(taken.Path).ToLowerInvariant()) <= rank) continue;
            if (SoundFile.Read(name, path, out var error) is { } file) _files[name] = file;
            else Log.Warning($"audio: {path} is not used: {error}{(Recipes.ContainsKey(name) ? "; the built-in sound plays" : "")}");
        }
        if (_files.Count > 0) Log.Info($"audio: {_files.Count} sound file(s) from {folder}: {string.Join(", ", _files.Keys.Order(StringComparer.Ordinal))}");
    }

    /// <summary>The sound files this set takes, by clip name.</summary>
    public IReadOnlyDictionary<string, SoundFile> Files => _files;

    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>Adds a clip made elsewhere (a test tone, a decoded file) under its name.</summary>
    public void Add(AudioClip clip) => _made[clip.Name] = clip;

    /// <summary>The clip of that name, or null when the set has none.</summary>
    public AudioClip? Get(string name)
    {
        if (_made.TryGetValue(name, out var clip)) return clip;
        if (_files.TryGetValue(name, out var file))
        {
            clip = file.ToClip();
            _made[name] = clip;
            return clip;
        }
        if (!Recipes.TryGetValue(name, out var recipe)) return null;
        clip = AudioClip.Deferred(name, SoundSynth.Rate, 1, SoundSynth.FramesOf(recipe.Seconds), () => recipe.Make(name));
        _made[name] = clip;
        return clip;
    }

    /// <summary>Makes the samples of every clip handed out so far on a worker thread, so playing them later doesn't wait.</summary>
    public Task PrepareInBackground()
    {
        var clips = _made.Values.Where(c => !c.IsMade).ToArray();
        return clips.Length == 0 ? Task.CompletedTask : Task.Run(() => { foreach (var c in clips) c.Prepare(); });
    }

    /// <summary>Makes clip names resolve through this set in <paramref name="world"/>'s assets.</summary>
    public void Register(World world) => world.Assets.Register<AudioClip>(Get);
}
