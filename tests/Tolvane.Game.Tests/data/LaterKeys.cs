using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tolvane.Game.Tests.Data;

/// <summary>
/// Keys a later game might add to one of this game's files: one of every kind of JSON value, with numbers past a
/// long and floats as the JSON library writes them, and a date-like text that must stay text.
/// </summary>
internal static class LaterKeys
{
    /// <summary>The keys as members of a JSON object, for splicing into a file's text.</summary>
    public const string Members = """
        "laterText": "2031-04-05T06:07:08Z", "laterEmpty": "", "laterInt": -7, "laterLong": 9007199254740993,
        "laterBig": 123456789012345678901234567890, "laterFloat": 0.30000000000000004, "laterWhole": 2.0,
        "laterExp": 6.02E+23, "laterTrue": true, "laterFalse": false, "laterNull": null,
        "laterArray": [1, "two", [3.5, null], {"four": false}], "laterEmptyArray": [],
        "laterObject": {"deep": {"list": [{"a": 1}], "none": {}}, "n": -0.5, "gone": null}
        """;

    /// <summary>The keys' own object.</summary>
    public static JObject Object => Parse("{" + Members + "}");

    /// <summary>
    /// JSON read without turning texts into dates or floats into doubles, so a float's digits are compared as written.
    /// </summary>
    public static JObject Parse(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Decimal,
        };
        return JObject.Load(reader);
    }

    /// <summary>Every later key is in <paramref name="written"/>, after the known ones, spelt as it was.</summary>
    public static void AssertKept(JObject written, string where)
    {
        JObject later = Object;
        foreach (JProperty p in later.Properties())
        {
            JToken? kept = written[p.Name];
            Assert.True(kept != null, $"{where}: {p.Name} was lost");
            Assert.Equal(p.Value.ToString(Formatting.None), kept.ToString(Formatting.None));
        }
        // A later game's keys follow the ones this game writes, which keep their order.
        var names = written.Properties().Select(p => p.Name).ToList();
        Assert.Equal([.. later.Properties().Select(p => p.Name)], names[^later.Count..]);
    }
}
