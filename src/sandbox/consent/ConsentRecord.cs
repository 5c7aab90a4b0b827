using System.Globalization;
using System.Text;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Consent;

/// <summary>The stored outcome of the consent form: a flat record, read and written with <see cref="JsonRecord"/>.</summary>
internal sealed class ConsentRecord
{
    public string Choice = "None";
    public bool PersonalisedAds;
    /// <summary>When the form was answered (round-trip UTC text), or empty while it has not been.</summary>
    public string AnsweredUtc = "";

    public bool IsAnswered => AnsweredUtc.Length > 0;

    public static ConsentRecord Answered(ConsentChoice choice, bool personalisedAds, DateTime utc) => new()
    {
        Choice = choice.ToString(),
        PersonalisedAds = personalisedAds,
        AnsweredUtc = utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
    };

    /// <summary>The record in the file's bytes; throws saying what is wrong, so a damaged file is set aside.</summary>
    public static ConsentRecord Parse(byte[] bytes)
    {
        var record = JsonRecord.Read<ConsentRecord>(Encoding.UTF8.GetString(bytes));
        // A garbled time must not count as an answer: the user is asked again instead.
        if (record.IsAnswered && !DateTime.TryParse(record.AnsweredUtc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _))
            throw new FormatException($"AnsweredUtc \"{record.AnsweredUtc}\" is not a time");
        return record;
    }

    public string ToJson() => JsonRecord.Write(this, indented: true);
}
