using System.Security.Cryptography;
using System.Text;

namespace Flipside.Backend.Imaging;

/// <summary>
/// The generated profile picture of an account: a mirrored 5 × 5 pattern in a colour of its
/// own, both taken from a hash of the account id, stretched to any size.
/// </summary>
internal static class ProfilePicture
{
    private const int Cells = 5;

    /// <summary>The picture of <paramref name="userId"/> as PNG, exactly <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Render(string userId, int width, int height)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var hue = (hash[0] << 8 | hash[1]) % 360;
        var fore = Rgb.FromHsl(hue, 0.65, 0.5);
        var back = Rgb.FromHsl(hue + 180, 0.25, 0.92);

        // Columns 0–2 from the hash, 3–4 mirror 1–0, so the face is symmetric.
        var on = new bool[Cells, Cells];
        for (var row = 0; row < Cells; row++)
            for (var col = 0; col < 3; col++)
                on[row, col] = on[row, Cells - 1 - col] = (hash[2 + row * 3 + col] & 1) == 1;

        var canvas = new Canvas(width, height);
        for (var y = 0; y < height; y++)
        {
            var row = y * Cells / height;
            for (var x = 0; x < width; x++)
                canvas.Set(x, y, on[row, x * Cells / width] ? fore : back);
        }
        return canvas.ToPng();
    }
}
