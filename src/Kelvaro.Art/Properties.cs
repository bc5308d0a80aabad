using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kelvaro.Art.Tests")]
