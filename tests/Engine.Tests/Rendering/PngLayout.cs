using System.IO.Compression;

namespace Coilfall.Engine.Tests.Rendering;

/// <summary>How <see cref="PngFixture"/> lays a picture out: one filter per row, the compression, how many IDAT chunks, ancillary chunks or not.</summary>
internal sealed record PngLayout(byte[] Filters, CompressionLevel Level, int DataChunks, bool Ancillary);
