namespace Kelvaro.Wire.Messages;

/// <summary>A socket event with no payload (or one nobody reads).</summary>
public sealed record WireEvent(string Name)
{
    public override string ToString() => Name;
}

/// <summary>A socket event and the message it carries.</summary>
public sealed record WireEvent<T>(string Name) where T : IWireMessage<T>
{
    public override string ToString() => Name;
}
