using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>One friendship record of the request list: a component of request and blocked rows, and a plain record of the blocked list.</summary>
public sealed class RequestFriendClass : Component
{
    /// <summary>The record's id.</summary>
    public string requestId { get; set; } = "";
    /// <summary>The record's code; 0 when absent or not a number.</summary>
    public int code { get; set; }
    public bool block { get; set; }
    /// <summary>Carried; the client never sets it.</summary>
    public bool block_request { get; set; }
    /// <summary>The other party; element 0 is the one shown.</summary>
    public List<UserClass> friends { get; set; } = [];
    /// <summary>When the request was made (UTC).</summary>
    public DateTime dateRequest { get; set; }
    /// <summary>When it was answered; <see cref="DateTime.MinValue"/> when it was not.</summary>
    public DateTime dateResponse { get; set; } = DateTime.MinValue;
    /// <summary>"pending" for an open request.</summary>
    public string status { get; set; } = "";
    /// <summary>"recive" for every record this panel loads.</summary>
    public string kind { get; set; } = "";

    public RequestFriendClass() { }

    public RequestFriendClass(string requestId, int code, List<UserClass> friends, DateTime dateRequest, DateTime dateResponse, string status, string kind) =>
        SetModel(requestId, code, friends, dateRequest, dateResponse, status, kind);

    public void SetModel(string requestId, int code, List<UserClass> friends, DateTime dateRequest, DateTime dateResponse, string status, string kind)
    {
        this.requestId = requestId;
        this.code = code;
        this.friends = friends;
        this.dateRequest = dateRequest;
        this.dateResponse = dateResponse;
        this.status = status;
        this.kind = kind;
    }

    /// <summary>Copies the id, code, party, request date and status of another record.</summary>
    public void SetModel(RequestFriendClass other)
    {
        requestId = other.requestId;
        code = other.code;
        friends = other.friends;
        dateRequest = other.dateRequest;
        status = other.status;
    }
}
