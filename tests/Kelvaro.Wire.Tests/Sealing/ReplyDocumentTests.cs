/*
 * Pins the JSON shape of replies and the contents of the endpoint table. Replies are built with Ok
 * or Fail, printed by ToString, parsed by WireJson and read by ReplyDocument.From, so writer and
 * reader are checked against each other.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Tests.Sealing;

public class ReplyDocumentTests
{
    [Fact]
    public void A_document_prints_compactly_in_order_and_reads_back()
    {
        var reply = ReplyDocument.Ok(new JsonObject { ["name"] = "girl", ["user_coin"] = 90 });
        // The exact text fixes the order of the fields and shows that an empty message is still
        // written.
        Assert.Equal("{\"result\":true,\"data\":{\"name\":\"girl\",\"user_coin\":90},\"message\":\"\"}", reply.ToString());
        var back = ReplyDocument.From(WireJson.Parse(reply.ToString()))!;
        Assert.True(back.Result);
        Assert.Equal(90, back.Data["user_coin"]!.GetValue<int>());
    }

    [Fact]
    public void A_refusal_carries_its_code_and_extra_fields()
    {
        var reply = ReplyDocument.Fail(10, "نام کاربری تکراری است");
        reply.Extra["code"] = 10;
        var back = ReplyDocument.From(WireJson.Parse(reply.ToString()))!;
        Assert.False(back.Result);
        Assert.Equal(10, back.Code);
        Assert.Equal("نام کاربری تکراری است", back.Message);
        Assert.Contains("نام کاربری", reply.ToString());
        Assert.Equal(10, back.Extra["code"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"result\":\"true\"}")]
    [InlineData("{\"result\":1,\"data\":{}}")]
    public void Documents_without_a_boolean_result_are_not_replies(string text)
    {
        // From answers null instead of throwing, and neither the string "true" nor the number 1
        // counts as a boolean.
        Assert.Null(ReplyDocument.From(WireJson.Parse(text)));
    }

    [Fact]
    public void The_endpoint_table_names_each_path_once_and_seals_the_shop_calls()
    {
        Assert.Equal(Endpoints.All.Count, Endpoints.All.Select(e => e.Path).Distinct().Count());
        Assert.Equal(Endpoints.Session.Count, Endpoints.Session.Count(e => !e.IsAccountCall));
        // The comparison follows order, so moving a sealed entry within Session breaks it as much
        // as adding one.
        Assert.Equal(
            ["/powers/buy", "/powers/position", "/characters/buy-update", "/characters/main", "/items/buy-select", "/items/delete", "/users/user-change"],
            Endpoints.Session.Where(e => e.Sealed).Select(e => e.Path));
        // A session call carries the token in its path after /api; login leaves it out and has an
        // empty password.
        Assert.Equal("https://h/api/tok/ranking", Endpoints.Ranking.Url("https://h", "tok"));
        Assert.Equal("https://h/users/login", Endpoints.UsersLogin.Url("https://h", "tok"));
        Assert.Equal("", Endpoints.UsersLogin.Password("tok"));
        Assert.Equal("tok", Endpoints.PowersBuy.Password("tok"));
    }
}
