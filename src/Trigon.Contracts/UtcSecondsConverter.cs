/*
 * Converts JSON dates to UTC on reading and writes them cut to whole seconds, so fractions do not
 * survive a round trip.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trigon.Contracts;

/// <summary>A date as UTC to the second, <c>2026-12-25T06:00:00Z</c>; any ISO 8601 date with an offset is read.</summary>
public sealed class UtcSecondsConverter : JsonConverter<DateTime>
{
    private const string Format = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetDateTimeOffset().UtcDateTime;

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        // The pattern's four quote marks are not output, so its 24 characters leave room for the
        // 20 written.
        Span<char> text = stackalloc char[Format.Length];
        // The Z is literal text, so the value must be UTC first; an Unspecified kind is taken as
        // local time.
        bool done = value.ToUniversalTime().TryFormat(text, out int written, Format, CultureInfo.InvariantCulture);
        writer.WriteStringValue(done ? text[..written] : value.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture));
    }
}
