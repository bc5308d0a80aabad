// the socket.io tests check the binary framing below the public surface
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Kelvaro.Wire.Tests")]
