using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// A remote number's default and the range it is held to, declared together beside the field they are for (the
/// field's initial value is <see cref="Default"/>). <see cref="Bound"/> moves a value from outside the range in,
/// with a warning naming the field, the value and what is used instead. Made once per field and never changed.
/// </summary>
internal sealed class RemoteRange<T> where T : struct, INumber<T>
{
    private readonly T _min;
    private readonly bool _minExcluded;
    private readonly T _whenBelow;
    private readonly T? _max;

    private RemoteRange(string name, T @default, T min, bool minExcluded, T whenBelow, T? max)
    {
        Name = name;
        Default = @default;
        _min = min;
        _minExcluded = minExcluded;
        _whenBelow = whenBelow;
        _max = max;
    }

    /// <summary>The field's name, as the warnings show it.</summary>
    public string Name { get; }

    /// <summary>The value before (or instead of) a remote one.</summary>
    public T Default { get; }

    /// <summary>Above <paramref name="floor"/>, with no upper end; a value that is not above it takes the default.</summary>
    public static RemoteRange<T> Above(string name, T floor, T @default) => new(name, @default, floor, true, @default, null);

    /// <summary>
    /// A wait in seconds from <paramref name="min"/> to <paramref name="max"/>: a longer one is capped at
    /// <paramref name="max"/>; a shorter one, or one that is not a number, takes <paramref name="whenBelow"/>, or
    /// the default when that is not given.
    /// </summary>
    public static RemoteRange<T> Seconds(string name, T @default, T min, T max, T? whenBelow = null) =>
        new(name, @default, min, false, whenBelow ?? @default, max);

    /// <summary>The value inside the range: itself when it is, else what the range says, with a warning.</summary>
    /// <param name="shownAs">the name the warning shows, when not <see cref="Name"/> (a scalar's remote key)</param>
    public T Bound(T value, string? shownAs = null)
    {
        var name = shownAs ?? Name;
        // Written so that a value that is not a number fails the test and is moved in.
        if (_minExcluded ? !(value > _min) : !(value >= _min))
        {
            var relation = _minExcluded ? "is not above" : "is below";
            Log.Warning($"JSON_RemoteSettings: {name} {value} {relation} {_min}; {_whenBelow} is used");
            return _whenBelow;
        }
        if (_max is { } max && value > max)
        {
            Log.Warning($"JSON_RemoteSettings: {name} {value} capped at {max} seconds");
            return max;
        }
        return value;
    }
}
