using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Messages;

/// <summary>The two checks every message table runs: a round trip, and documents of the wrong shape.</summary>
internal static class MessageChecks
{
    /// <summary>What one end writes, the other reads back to the same document.</summary>
    public static void ReadsBackTheSame(IWireMessage sample, Func<JsonNode?, IWireMessage> read)
    {
        var written = WireJson.Print(sample.ToJson());
        Assert.Equal(written, WireJson.Print(read(WireJson.Parse(written)).ToJson()));
    }

    /// <summary>Each field of the sample's document in turn given a value of another type, and the document as a whole replaced: reading never throws.</summary>
    public static void ReadsBentDocumentsWithoutThrowing(IWireMessage sample, Func<JsonNode?, IWireMessage> read)
    {
        var doc = (JsonObject)sample.ToJson();
        foreach (var field in doc.Select(p => p.Key).ToList())
            foreach (var wrong in new JsonNode?[] { null, "text", 7.5, true, new JsonArray(1, "x"), new JsonObject { ["x"] = 1 } })
            {
                var bent = (JsonObject)doc.DeepClone();
                bent[field] = wrong?.DeepClone();
                read(bent).ToJson();
            }
        foreach (var whole in new JsonNode?[] { null, new JsonArray(doc.DeepClone()), "text", new JsonObject() })
            read(whole).ToJson();
    }
}
