using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>One friendship record of the request list: a component of request and blocked rows, and a plain record of the blocked list.</summary>
public sealed class FriendRequest : Component
{
    /// <summary>The record's id.</summary>
    public string RequestId { get; set; } = "";
    /// <summary>The record's code; 0 when absent or not a number.</summary>
    public int Code { get; set; }
    public bool Block { get; set; }
    /// <summary>Carried; the client never sets it.</summary>
    public bool BlockRequest { get; set; }
    /// <summary>The other party; element 0 is the one shown.</summary>
    public List<UserInfo> Friends { get; set; } = [];
    /// <summary>When the request was made (UTC).</summary>
    public DateTime DateRequest { get; set; }
    /// <summary>When it was answered; <see cref="DateTime.MinValue"/> when it was not.</summary>
    public DateTime DateResponse { get; set; } = DateTime.MinValue;
    /// <summary>"pending" for an open request.</summary>
    public string Status { get; set; } = "";
    /// <summary>"recive" for every record this panel loads.</summary>
    public string Kind { get; set; } = "";

    public FriendRequest() { }

    public FriendRequest(string requestId, int code, List<UserInfo> friends, DateTime dateRequest, DateTime dateResponse, string status, string kind) =>
        SetModel(requestId, code, friends, dateRequest, dateResponse, status, kind);

    public void SetModel(string requestId, int code, List<UserInfo> friends, DateTime dateRequest, DateTime dateResponse, string status, string kind)
    {
        this.RequestId = requestId;
        this.Code = code;
        this.Friends = friends;
        this.DateRequest = dateRequest;
        this.DateResponse = dateResponse;
        this.Status = status;
        this.Kind = kind;
    }

    /// <summary>Copies the id, code, party, request date and status of another record.</summary>
    public void SetModel(FriendRequest other)
    {
        RequestId = other.RequestId;
        Code = other.Code;
        Friends = other.Friends;
        DateRequest = other.DateRequest;
        Status = other.Status;
    }
}
