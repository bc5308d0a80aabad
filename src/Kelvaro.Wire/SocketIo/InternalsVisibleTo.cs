// the server transport shares the codec and the frame types below the public surface;
// the socket.io tests check the binary framing there
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Kelvaro.Wire.Server")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Kelvaro.Wire.Tests")]
