using System.Text;
using CsCheck;

namespace Sandbox.Tests.Shared;

/// <summary>Generators of damaged files: a valid one with a few edits a disk, a tool or a hostile hand might make, or plain noise.</summary>
public static class Mutator
{
    private static readonly string[] Tokens =
    {
        "1e39", "-1e39", "1e-45", "NaN", "null", "true", "\"\"", "[]", "{}", "-0", "99999999999999999999", "\"\\u0000\"",
        "\"\\ud800\"", ",", ":", "{", "}", "[", "]", "\"", "\\", "\uFFFD", "Ж", "\t", "\n",
    };

    /// <summary>One edit: flip, insert, delete, truncate, duplicate or splice a token in.</summary>
    private static Gen<Func<byte[], byte[]>> Edit =>
        Gen.OneOf(
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte, (at, b) => (Func<byte[], byte[]>)(x =>
            {
                if (x.Length == 0) return x;
                var y = (byte[])x.Clone();
                y[at % y.Length] ^= (byte)(b | 1);
                return y;
            })),
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte, (at, b) => (Func<byte[], byte[]>)(x =>
            {
                int i = x.Length == 0 ? 0 : at % (x.Length + 1);
                return x[..i].Append(b).Concat(x[i..]).ToArray();
            })),
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 40], (at, n) => (Func<byte[], byte[]>)(x =>
            {
                if (x.Length == 0) return x;
                int i = at % x.Length;
                return x[..i].Concat(x[Math.Min(x.Length, i + n)..]).ToArray();
            })),
            Gen.Int[0, int.MaxValue].Select(at => (Func<byte[], byte[]>)(x => x.Length == 0 ? x : x[..(at % x.Length)])),
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 200], (at, n) => (Func<byte[], byte[]>)(x =>
            {
                if (x.Length == 0) return x;
                int i = at % x.Length;
                var piece = x[i..Math.Min(x.Length, i + n)];
                return x[..i].Concat(piece).Concat(x[i..]).ToArray();
            })),
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, Tokens.Length - 1], Gen.Int[0, 8], (at, t, cut) => (Func<byte[], byte[]>)(x =>
            {
                int i = x.Length == 0 ? 0 : at % x.Length;
                var token = Encoding.UTF8.GetBytes(Tokens[t]);
                return x[..i].Concat(token).Concat(x[Math.Min(x.Length, i + cut)..]).ToArray();
            })));

    /// <summary>One to eight edits of <paramref name="valid"/>.</summary>
    public static Gen<byte[]> Mutated(params byte[][] valid) =>
        Gen.Select(Gen.Int[0, valid.Length - 1], Edit.Array[1, 8], (i, edits) => edits.Aggregate(valid[i], (x, e) => e(x)));

    /// <summary>Noise: random bytes, or random printable text that may look a little like JSON.</summary>
    public static Gen<byte[]> Random =>
        Gen.OneOf(
            Gen.Byte.Array[0, 3000],
            Gen.Char["{}[]\":,0123456789.-eE truenulfas\\xyzwItemNamePosiRtScl"].Array[0, 2000].Select(c => Encoding.UTF8.GetBytes(new string(c))));
}
