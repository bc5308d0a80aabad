namespace Kelvaro.Wire.Sealing;

/// <summary>A sealed text that does not open: not Base64, not whole cipher blocks, or not JSON under this password.</summary>
public sealed class SealException : Exception
{
    public SealException(string message) : base(message) { }
    public SealException(string message, Exception inner) : base(message, inner) { }
}
