// Checks that a screenshot is a real picture: a PNG of the expected size with more than a handful of colours.
// Usage: dotnet run .ci/pngcheck.cs -- FILE WIDTH HEIGHT
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 3) { Console.Error.WriteLine("usage: pngcheck FILE WIDTH HEIGHT"); return 2; }
byte[] png;
try { png = File.ReadAllBytes(args[0]); }
catch (Exception e) { Console.Error.WriteLine($"pngcheck: cannot read '{args[0]}': {e.Message}"); return 1; }
// The length test comes first because reading eight bytes from a shorter array would throw instead
// of giving this message.
if (png.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(png) != 0x89504E470D0A1A0AUL) { Console.Error.WriteLine($"pngcheck: '{args[0]}' is not a PNG"); return 1; }

int width = 0, height = 0, colorType = 0, depth = 0;
var idat = new MemoryStream();
// A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so each step advances
// 12 bytes plus the data length.
for (int p = 8; p + 8 <= png.Length;)
{
    int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p));
    string type = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
    var data = png.AsSpan(p + 8, len);
    if (type == "IHDR")
    {
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        depth = data[8];
        colorType = data[9];
    }
    else if (type == "IDAT") idat.Write(data);
    else if (type == "IEND") break;
    p += 12 + len;
}
if (width != int.Parse(args[1]) || height != int.Parse(args[2]))
{
    Console.Error.WriteLine($"pngcheck: '{args[0]}' is {width}×{height}, expected {args[1]}×{args[2]}");
    return 1;
}
// Bytes per pixel: 3 for RGB, 4 for RGBA; 0 marks a layout the next line refuses.
int bpp = colorType switch { 2 => 3, 6 => 4, _ => 0 };
if (depth != 8 || bpp == 0) { Console.Error.WriteLine($"pngcheck: unsupported PNG layout (colour type {colorType}, depth {depth})"); return 1; }

idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
int stride = width * bpp;
// Starts as zeros, which is what PNG filters expect above the first row.
var prev = new byte[stride];
var row = new byte[stride];
var colours = new HashSet<int>();
for (int y = 0; y < height; y++)
{
    int filter = z.ReadByte();
    z.ReadExactly(row);
    for (int i = 0; i < stride; i++)
    {
        // Left, above and upper-left bytes, already unfiltered; left of the first pixel they count
        // as 0.
        int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
        int pred = filter switch
        {
            0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
            4 => Paeth(a, b, c),
            _ => throw new InvalidDataException($"bad PNG filter {filter} on row {y}"),
        };
        // The cast wraps modulo 256, as PNG filtering needs: 200 + 100 gives 44.
        row[i] = (byte)(row[i] + pred);
    }
    // Samples every second pixel and leaves alpha out.
    for (int x = 0; x < width; x += 2) colours.Add(row[x * bpp] << 16 | row[x * bpp + 1] << 8 | row[x * bpp + 2]);
    (prev, row) = (row, prev);
}
Console.WriteLine($"pngcheck: {args[0]} is {width}×{height} with {colours.Count} distinct colours");
if (colours.Count < 64) { Console.Error.WriteLine("pngcheck: the picture is (nearly) blank"); return 1; }
return 0;

static int Paeth(int a, int b, int c)
{
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    // Ties prefer a, then b; for a=10, b=20, c=15 the prediction is 15, so c wins with distance 0.
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
