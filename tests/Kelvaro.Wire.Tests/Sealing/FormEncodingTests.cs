/*
 * Checks how a JSON object becomes a form body and how the receiving side reads it.
 * FormEncoding.Body writes the fields, ParseBody splits a body into decoded pairs, and
 * RequestFields.FromForm offers them as typed reads. RequestFields also wraps a JSON object
 * directly, so the same reads serve both kinds of body.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Sealing;

public class FormEncodingTests
{
    [Fact]
    public void Fields_follow_key_order_with_json_text_of_numbers_and_booleans()
    {
        var request = new JsonObject { ["verify"] = false, ["mobile"] = "0912", ["skip"] = 0, ["rate"] = 4.5, ["ok"] = true };
        // Booleans are written as in JSON, "false" and not .NET's "False", while strings lose
        // their surrounding quotes.
        Assert.Equal(
            [new("verify", "false"), new("mobile", "0912"), new("skip", "0"), new("rate", "4.5"), new("ok", "true")],
            FormEncoding.Fields(request));
    }

    [Fact]
    public void An_object_without_fields_sends_an_empty_body()
    {
        Assert.Equal("", FormEncoding.Body(new JsonObject()));
    }

    /// <summary>
    /// Double quotes are dropped wherever they stand. Backslashes, line breaks and the form's own
    /// signs &amp; = + % must survive the trip.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "say hi")]
    [InlineData("\"", "")]
    [InlineData("he said \"now\"", "he said now")]
    [InlineData("back\\slash", "back\\slash")]
    [InlineData("two\nlines\ttab", "two\nlines\ttab")]
    [InlineData("نام «من»", "نام «من»")]
    [InlineData("'; DROP TABLE users; --", "'; DROP TABLE users; --")]
    [InlineData("a&b=c+d%", "a&b=c+d%")]
    public void A_string_arrives_without_its_quotes_and_otherwise_whole(string value, string arrives)
    {
        var body = FormEncoding.Body(new JsonObject { ["text"] = value, ["n"] = 1 });
        var fields = RequestFields.FromForm(FormEncoding.ParseBody(body));
        Assert.Equal(arrives, fields.String("text"));
        Assert.Equal(1, fields.Int("n"));
    }

    [Fact]
    public void Non_ascii_characters_are_sent_as_characters_not_escapes()
    {
        var text = FormEncoding.FieldText(JsonValue.Create("سلام"));
        Assert.Equal("سلام", text);
    }

    [Fact]
    public void A_hand_made_form_reads_as_it_stands()
    {
        // A plus sign reads as a space, %5C as a backslash, and the first value wins when a key is
        // repeated.
        var fields = RequestFields.FromForm(FormEncoding.ParseBody("user=ali+reza&path=C:%5Cdir&kind=recive&kind=other&verify=true&skip=-3"));
        Assert.Equal("ali reza", fields.String("user"));
        Assert.Equal("C:\\dir", fields.String("path"));
        Assert.Equal("recive", fields.String("kind"));
        Assert.True(fields.Bool("verify"));
        Assert.Equal(-3, fields.Int("skip"));
    }

    /// <summary>
    /// zz is not hex, %e2%28%a1 is hex but not valid UTF-8 since 28 cannot follow e2, and %4 is cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData("a=%zz")]
    [InlineData("a=%e2%28%a1")]
    [InlineData("a=%4")]
    public void Malformed_percent_encoding_is_refused(string body)
    {
        Assert.Throws<FormatException>(() => FormEncoding.ParseBody(body));
    }

    [Theory]
    [InlineData("99999999999999999999")]
    [InlineData("12abc")]
    [InlineData("1.5")]
    [InlineData("")]
    public void Numbers_that_do_not_fit_read_as_absent(string text)
    {
        // Twenty nines exceed even 64 bits. Bad numbers give null, never an exception.
        var fields = RequestFields.FromForm([new("n", text)]);
        Assert.Null(fields.Int("n"));
    }

    [Fact]
    public void Json_bodies_read_through_the_same_fields()
    {
        var fields = new RequestFields(new JsonObject { ["kind"] = "ads", ["index"] = 2, ["verify"] = true, ["text"] = "a\\b" });
        Assert.Equal("ads", fields.String("kind"));
        Assert.Equal(2, fields.Int("index"));
        Assert.True(fields.Bool("verify"));
        Assert.Equal("a\\b", fields.String("text"));
        // A JSON number can also be read as a string and then gives its JSON text.
        Assert.Equal("2", fields.String("index"));
    }
}
