namespace Vorn.Engine.Tests.Rendering;

/// <summary>
/// Writes a baseline JPEG of one flat colour (every 8x8 block carries only its DC term), enough
/// to test decoding without an image library.
/// </summary>
internal static class TinyJpeg
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var o = new List<byte> { 0xFF, 0xD8 };
        // Quantisation table 0: all ones.
        o.AddRange([0xFF, 0xDB, 0, 67, 0]);
        o.AddRange(Enumerable.Repeat((byte)1, 64));
        // Frame: 8-bit, three components, no subsampling.
        o.AddRange([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0]);
        // DC table: categories 0..11 with 4-bit codes; AC table: end-of-block only, code "0".
        var dcBits = new byte[16];
        dcBits[3] = 12;
        o.AddRange([0xFF, 0xC4, 0, (byte)(3 + 16 + 12), 0x00]);
        o.AddRange(dcBits);
        o.AddRange(Enumerable.Range(0, 12).Select(i => (byte)i));
        var acBits = new byte[16];
        acBits[0] = 1;
        o.AddRange([0xFF, 0xC4, 0, 3 + 16 + 1, 0x10]);
        o.AddRange(acBits);
        o.Add(0);
        o.AddRange([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        double y = 0.299 * r + 0.587 * g + 0.114 * b;
        double cb = -0.168736 * r - 0.331264 * g + 0.5 * b + 128;
        double cr = 0.5 * r - 0.418688 * g - 0.081312 * b + 128;
        int[] dc = [(int)Math.Round(8 * (y - 128)), (int)Math.Round(8 * (cb - 128)), (int)Math.Round(8 * (cr - 128))];
        var bits = new BitWriter(o);
        int blocks = ((width + 7) / 8) * ((height + 7) / 8);
        for (int i = 0; i < blocks; i++)
        {
            for (int c = 0; c < 3; c++)
            {
                // The first block of each component carries the value, the rest a difference of 0.
                int diff = i == 0 ? dc[c] : 0;
                int size = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                bits.Write(size, 4);
                if (size > 0)
                {
                    bits.Write(diff >= 0 ? diff : diff + (1 << size) - 1, size);
                }
                bits.Write(0, 1);
            }
        }
        bits.Pad();
        o.AddRange([0xFF, 0xD9]);
        return [.. o];
    }

    private sealed class BitWriter(List<byte> output)
    {
        private int _acc;
        private int _count;

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        public void Pad()
        {
            while (_count != 0)
            {
                Write(1, 1);
            }
        }

        private void Emit()
        {
            output.Add((byte)_acc);
            if (_acc == 0xFF)
            {
                output.Add(0);
            }
            _acc = 0;
            _count = 0;
        }
    }
}
