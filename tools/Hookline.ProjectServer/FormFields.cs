using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Hookline.ProjectServer;

/// <summary>The fields of a form post in the order they were sent.</summary>
internal sealed class FormFields
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";

    /// <summary>The longest field value, counted as sent (URL-encoded), that an endpoint takes unless it says otherwise.</summary>
    public const int DefaultValueLengthLimit = 16 * 1024;

    private FormFields(List<KeyValuePair<string, string>> pairs)
    {
        Pairs = pairs;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }

    /// <summary>A form made here, not read from a request (the admin pages' preview).</summary>
    public static FormFields Of(IEnumerable<KeyValuePair<string, string>> pairs) => new([.. pairs]);

    /// <summary>
    /// Reads the form of a post; null with the refusal when the body is not a form or breaks the
    /// form limits. URL-encoded bodies are read pair by pair so their order is kept.
    /// </summary>
    public static async Task<(FormFields? Form, string? Refusal)> ReadAsync(HttpRequest request, CancellationToken cancellationToken, int valueLengthLimit = DefaultValueLengthLimit)
    {
        if (!request.HasFormContentType)
        {
            return (null, Refusals.NotAForm);
        }

        var pairs = new List<KeyValuePair<string, string>>();
        try
        {
            if (request.ContentType!.StartsWith(UrlEncoded, StringComparison.OrdinalIgnoreCase))
            {
                using var reader = new FormReader(request.Body, Encoding.UTF8)
                {
                    ValueCountLimit = 256,
                    KeyLengthLimit = 256,
                    ValueLengthLimit = valueLengthLimit,
                };
                while (await reader.ReadNextPairAsync(cancellationToken) is { } pair)
                {
                    // Reading pair by pair does not count them; a whole-form read would.
                    if (pairs.Count == reader.ValueCountLimit)
                    {
                        return (null, Refusals.TooLarge);
                    }

                    pairs.Add(pair);
                }
            }
            else
            {
                var form = await request.ReadFormAsync(cancellationToken);
                foreach (var (key, values) in form)
                {
                    foreach (var value in values)
                    {
                        pairs.Add(new(key, value ?? ""));
                    }
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Refusals.TooLarge);
        }
        catch (InvalidDataException)
        {
            // The form reader's own limits: too many fields, or a name or value too long.
            return (null, Refusals.TooLarge);
        }
        catch (IOException)
        {
            return (null, Refusals.NotAForm);
        }

        return (new FormFields(pairs), null);
    }

    /// <summary>How many fields carry <paramref name="name"/>.</summary>
    public int Count(string name) => Pairs.Count(p => p.Key == name);

    /// <summary>The value of <paramref name="name"/> when it is sent exactly once.</summary>
    public string? Single(string name)
    {
        string? found = null;
        foreach (var (key, value) in Pairs)
        {
            if (key != name)
            {
                continue;
            }

            if (found is not null)
            {
                return null;
            }

            found = value;
        }

        return found;
    }

    /// <summary>A field sent once holding a whole number written in decimal digits only: no sign, space or other character.</summary>
    public int? Integer(string name) =>
        Single(name) is { Length: > 0 } text
        && !text.AsSpan().ContainsAnyExceptInRange('0', '9')
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : null;

    /// <summary>The fields as they are kept for tests: the signature's value never is.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Redacted() =>
        [.. Pairs.Select(p => p.Key == "Signature" && p.Value.Length > 0
            ? new KeyValuePair<string, string>(p.Key, ProjectServerRequest.Redacted)
            : p)];
}
