using System.Text.Json;
using System.Text.RegularExpressions;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// Reads the sandbox ads settings. Every member is checked: an unknown name, a wrong type or a value out of range
/// is an error naming the file and the member's path, so a typo never silently falls back to a default.
/// </summary>
internal static class AdsSettingsReader
{
    private static readonly Dictionary<string, SandboxAdFormat> FormatKeys = new(StringComparer.Ordinal)
    {
        ["banner"] = SandboxAdFormat.Banner,
        ["mrec"] = SandboxAdFormat.MediumRectangle,
        ["interstitial"] = SandboxAdFormat.Interstitial,
        ["rewarded"] = SandboxAdFormat.Rewarded,
        ["rewardedInterstitial"] = SandboxAdFormat.RewardedInterstitial,
        ["appOpen"] = SandboxAdFormat.AppOpen,
    };

    public static AdsSandboxSettings Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new AdsSettingsException(file, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}",
                "is not valid JSON: " + FirstLine(e.Message));
        }

        using (doc)
        {
            var settings = new AdsSandboxSettings { Source = file };
            var r = new Reader(file);
            var root = doc.RootElement;
            r.Expect(root, JsonValueKind.Object, "");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "networks":
                        r.Expect(p.Value, JsonValueKind.Object, "networks");
                        foreach (var n in p.Value.EnumerateObject())
                        {
                            var place = "networks." + n.Name;
                            var target = n.Name switch
                            {
                                AdsSandboxSettings.MobileAdsKey => settings.MobileAds,
                                AdsSandboxSettings.MaxKey => settings.Max,
                                _ => throw r.Fail(place, $"is not a network; expected \"{AdsSandboxSettings.MobileAdsKey}\" or \"{AdsSandboxSettings.MaxKey}\""),
                            };
                            ReadNetwork(r, n.Value, place, target);
                        }
                        break;
                    default:
                        throw r.Fail(p.Name, "is not a setting; expected \"networks\"");
                }
            }
            return settings;
        }
    }

    private static void ReadNetwork(Reader r, JsonElement e, string place, AdNetworkSettings n)
    {
        r.Expect(e, JsonValueKind.Object, place);
        foreach (var p in e.EnumerateObject())
        {
            var at = place + "." + p.Name;
            switch (p.Name)
            {
                case "displayName": n.DisplayName = r.Text(p.Value, at); break;
                case "initDelay": n.InitDelay = r.Number(p.Value, at, 0, 600); break;
                case "initNever": n.InitNever = r.Bool(p.Value, at); break;
                case "currency":
                    var c = r.Text(p.Value, at);
                    if (c.Length != 3 || !c.All(char.IsAsciiLetterUpper)) throw r.Fail(at, $"\"{c}\" is not a three-letter currency code");
                    n.Currency = c;
                    break;
                case "unitIds":
                    r.Expect(p.Value, JsonValueKind.Array, at);
                    var i = 0;
                    foreach (var id in p.Value.EnumerateArray())
                    {
                        var s = r.Text(id, $"{at}[{i++}]");
                        if (string.IsNullOrWhiteSpace(s)) throw r.Fail($"{at}[{i - 1}]", "an empty unit id cannot be valid");
                        n.UnitIds.Add(s);
                    }
                    break;
                case "unitIdPattern":
                    var pattern = r.Text(p.Value, at);
                    try { n.UnitIdPattern = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)); }
                    catch (ArgumentException ex) { throw r.Fail(at, "is not a valid pattern: " + ex.Message); }
                    break;
                case "adapters":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var a in p.Value.EnumerateObject())
                        n.Adapters.Add(new(a.Name, r.Bool(a.Value, at + "." + a.Name)));
                    break;
                case "adSources":
                    r.Expect(p.Value, JsonValueKind.Array, at);
                    var j = 0;
                    foreach (var s in p.Value.EnumerateArray()) n.AdSources.Add(r.Text(s, $"{at}[{j++}]"));
                    break;
                case "formats":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        var fat = at + "." + f.Name;
                        if (!FormatKeys.TryGetValue(f.Name, out var format))
                            throw r.Fail(fat, "is not a format; expected one of " + string.Join(", ", FormatKeys.Keys));
                        ReadFormat(r, f.Value, fat, n.Format(format));
                    }
                    break;
                default:
                    throw r.Fail(at, "is not a network setting");
            }
        }
    }

    private static void ReadFormat(Reader r, JsonElement e, string place, AdFormatSettings f)
    {
        r.Expect(e, JsonValueKind.Object, place);
        foreach (var p in e.EnumerateObject())
        {
            var at = place + "." + p.Name;
            switch (p.Name)
            {
                case "fillRate": f.FillRate = r.Number(p.Value, at, 0, 1); break;
                case "showFailureRate": f.ShowFailureRate = r.Number(p.Value, at, 0, 1); break;
                case "latency": (f.LatencyMin, f.LatencyMax) = r.Range(p.Value, at, 0, 600); break;
                case "revenue": (f.RevenueMin, f.RevenueMax) = r.Range(p.Value, at, 0, 1000); break;
                case "adLength": f.AdLength = r.Number(p.Value, at, 0, 3600); break;
                case "rewardTime": f.RewardTime = r.Number(p.Value, at, 0, 3600); break;
                case "expiry": f.Expiry = r.Number(p.Value, at, 0, 7 * 24 * 3600); break;
                case "refresh": f.Refresh = r.Number(p.Value, at, 0, 3600); break;
                case "reward":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        switch (q.Name)
                        {
                            case "type": f.RewardType = r.Text(q.Value, at + ".type"); break;
                            case "amount": f.RewardAmount = r.Number(q.Value, at + ".amount", 0, 1e9); break;
                            default: throw r.Fail(at + "." + q.Name, "is not a reward setting; expected \"type\" or \"amount\"");
                        }
                    }
                    break;
                default:
                    throw r.Fail(at, "is not a format setting");
            }
        }
        // A reward time past the end of the ad could never be reached: the ad stops playing at its length.
        if (f.RewardTime > f.AdLength) throw r.Fail(place + ".rewardTime", $"{f.RewardTime} s is longer than the ad ({f.AdLength} s)");
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    private sealed class Reader(string file)
    {
        public AdsSettingsException Fail(string place, string problem) => new(file, place, problem);

        public void Expect(JsonElement e, JsonValueKind kind, string place)
        {
            if (e.ValueKind != kind) throw Fail(place, $"should be {Describe(kind)}, not {Describe(e.ValueKind)}");
        }

        public string Text(JsonElement e, string place)
        {
            Expect(e, JsonValueKind.String, place);
            return e.GetString()!;
        }

        public bool Bool(JsonElement e, string place) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(place, $"should be true or false, not {Describe(e.ValueKind)}"),
        };

        public double Number(JsonElement e, string place, double min, double max)
        {
            Expect(e, JsonValueKind.Number, place);
            var v = e.GetDouble();
            if (!double.IsFinite(v) || v < min || v > max) throw Fail(place, $"{v} is out of range [{min}, {max}]");
            return v;
        }

        public (double, double) Range(JsonElement e, string place, double min, double max)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                var v = Number(e, place, min, max);
                return (v, v);
            }
            Expect(e, JsonValueKind.Array, place);
            if (e.GetArrayLength() != 2) throw Fail(place, "should be [min, max] or one number");
            var lo = Number(e[0], place + "[0]", min, max);
            var hi = Number(e[1], place + "[1]", min, max);
            if (hi < lo) throw Fail(place, $"max {hi} is below min {lo}");
            return (lo, hi);
        }

        private static string Describe(JsonValueKind k) => k switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => k.ToString(),
        };
    }
}
