namespace Kelvaro.Server.Content;

/// <summary>Where the server's pictures come from: PNG bytes for a picture name, or null for a name it does not draw.</summary>
public interface IImageSource
{
    byte[]? Png(string artName);
}
