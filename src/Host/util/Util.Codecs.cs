using System;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tinderloft;

public partial class Util
{
    /// MD5 of a text's UTF-8 bytes, as 32 lower-case hexadecimal digits.
    public static string md5(string source)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""));
        return Convert.ToHexStringLower(hash).PadLeft(32, '0');
    }

    public static string md5file(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message);
        }
    }

    /// The compressed text form: Base64 of 0x78 0x9C and the raw DEFLATE of the text's UTF-8 bytes.
    public static string EncodeBase64(string source)
    {
        var input = Encoding.UTF8.GetBytes(source ?? "");
        using var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, true))
        {
            for (int at = 0; at < input.Length; at += 1024)
                deflate.Write(input, at, Math.Min(1024, input.Length - at));
        }
        var compressed = buffer.ToArray();
        // With no input the compressor writes nothing; a standard inflater wants the final empty block.
        if (compressed.Length == 0) compressed = new byte[] { 0x03, 0x00 };
        var all = new byte[compressed.Length + 2];
        all[0] = 0x78;
        all[1] = 0x9C;
        Buffer.BlockCopy(compressed, 0, all, 2, compressed.Length);
        return Convert.ToBase64String(all);
    }

    public static string EncodeBase64(byte[] bytes) => Convert.ToBase64String(bytes);

    public static byte[] decodeStandardBase64(string base64) => Convert.FromBase64String(base64);

    /// What one decode of the compressed text form may inflate to; the host sets it from its settings.
    public static long DecodeMaxBytes = 64L << 20;

    /// Past DecodeMaxBytes the decode fails to the caller, as it is no decompression failure.
    public static string DecodeBase64(string code)
    {
        var bytes = Convert.FromBase64String(code);
        try
        {
            return Inflate(bytes);
        }
        catch (Exception e) when (e is not LimitExceededException)
        {
            Console.WriteLine("The process failed: {0}", e);
            return "";
        }
    }

    public static string DecodeBase64ForLoop(string code)
    {
        var bytes = Convert.FromBase64String(code);
        if (bytes.Length < 2) throw new InvalidDataException("The compressed text is shorter than its header.");
        using var input = new MemoryStream(bytes, 2, bytes.Length - 2);
        using var deflate = new CappedReadStream(new DeflateStream(input, CompressionMode.Decompress), DecodeMaxBytes, "DecodeBase64ForLoop: the text");
        using var reader = new StreamReader(deflate, new UTF8Encoding(false, true));
        var sb = new StringBuilder();
        var piece = new char[1024];
        int n;
        while ((n = reader.Read(piece, 0, piece.Length)) > 0) sb.Append(piece, 0, n);
        return sb.ToString();
    }

    static string Inflate(byte[] bytes)
    {
        if (bytes.Length < 2) throw new InvalidDataException("The compressed text is shorter than its header.");
        using var input = new MemoryStream(bytes, 2, bytes.Length - 2);
        using var deflate = new CappedReadStream(new DeflateStream(input, CompressionMode.Decompress), DecodeMaxBytes, "DecodeBase64: the text");
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return new UTF8Encoding(false, true).GetString(output.ToArray());
    }

    /// The general value conversion: numbers round half to even, texts parse, flags give 1 or 0.
    public static int Int(object o) => o == null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);
    public static long Long(object o) => o == null ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    public static float Float(object o)
    {
        float f = o == null ? 0 : Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    static readonly Random random = new();

    public static int Random(int min, int max) { lock (random) return random.Next(min, max); }

    public static float Random(float min, float max)
    {
        lock (random) return min + (float)random.NextDouble() * (max - min);
    }

    public static string Uid(string uid)
    {
        int position = uid.LastIndexOf('_');
        return uid.Remove(0, position + 1);
    }

    public static long GetTime() => (long)(DateTime.UtcNow - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalMilliseconds;
}
