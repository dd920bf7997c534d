/*
 * Compresses a byte array into a zlib stream. Zlib has Lz77 turn the whole input into two parallel
 * symbol lists, then WriteBlock codes each slice of up to 65536 symbols with its own Huffman
 * tables, and an Adler-32 checksum closes the stream. WriteBlock takes code lengths from Lengths
 * and bit patterns from Codes. The blocks share one BitWriter whose leftover bits run on into the
 * next block, so they must be written in order, the final one last.
 */
namespace Slime.ContentBaker.Core;

/// <summary>
/// A zlib (RFC 1950/1951) compressor of our own: LZ77 with hash chains and one-step lazy matching, dynamic
/// Huffman blocks. The library's PNG writer only knows fixed Huffman codes (noisy textures barely shrink) and the
/// runtime's zlib may choose other matches on other processors; this one gives the same bytes everywhere.
/// </summary>
public static class Deflate
{
    const int WindowSize = 32768, WindowMask = WindowSize - 1, HashBits = 15, MaxChain = 96, NiceLength = 160;
    const int MinMatch = 3, MaxMatch = 258, BlockSymbols = 1 << 16;

    static readonly int[] LenBase = { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    static readonly int[] LenExtra = { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    static readonly int[] DistBase = { 1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577 };
    static readonly int[] DistExtra = { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };
    static readonly int[] ClOrder = { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 };
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below LenBase and LenExtra,
    /// which it reads.
    /// </summary>
    static readonly int[] LenCode = BuildLenCode();

    static int[] BuildLenCode()
    {
        var t = new int[MaxMatch + 1];
        for (int c = 0; c < 29; c++)
            for (int l = LenBase[c]; l < LenBase[c] + (1 << LenExtra[c]) && l <= MaxMatch; l++) t[l] = c;
        t[258] = 28;
        return t;
    }

    /// <summary>
    /// Finds the last code whose base does not exceed d, which must be at least 1. For d = 10 that
    /// is code 6 (base 9), leaving 1 for its two extra bits.
    /// </summary>
    static int DistCode(int d)
    {
        int c = 0;
        while (c < 29 && DistBase[c + 1] <= d) c++;
        return c;
    }

    sealed class BitWriter
    {
        public readonly List<byte> Out = new();
        ulong _buf; int _n;
        /// <summary>
        /// Appends the low n bits of v, lowest first. v must have nothing set above bit n - 1, or
        /// it would spill into the next value. Fewer than 8 bits stay pending after a call: on an
        /// empty buffer, Bits(1, 1) then Bits(2, 2) leaves binary 101.
        /// </summary>
        public void Bits(uint v, int n) { _buf |= (ulong)v << _n; _n += n; while (_n >= 8) { Out.Add((byte)_buf); _buf >>= 8; _n -= 8; } }
        public void Align() { if (_n > 0) Bits(0, 8 - _n); }
        public void Byte(byte b) { Align(); Out.Add(b); }
    }

    public static byte[] Zlib(byte[] data)
    {
        var bw = new BitWriter();
        bw.Byte(0x78); bw.Byte(0xDA);
        var (lit, dist) = Lz77(data);
        int count = lit.Count;
        // Empty input has no symbols and skips the loop, yet the stream still needs a final block,
        // here just an end-of-block code.
        if (count == 0) WriteBlock(bw, lit, dist, 0, 0, true);
        for (int s = 0; s < count; s += BlockSymbols)
            WriteBlock(bw, lit, dist, s, Math.Min(count, s + BlockSymbols), s + BlockSymbols >= count);
        bw.Align();
        uint a = 1, b = 0;
        foreach (byte x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
        uint adler = (b << 16) | a;
        bw.Byte((byte)(adler >> 24)); bw.Byte((byte)(adler >> 16)); bw.Byte((byte)(adler >> 8)); bw.Byte((byte)adler);
        return bw.Out.ToArray();
    }

    /// <summary>Symbols: a literal is (byte, 0), a match is (length, distance).</summary>
    static (List<int> lit, List<int> dist) Lz77(byte[] d)
    {
        int n = d.Length;
        var lit = new List<int>(n / 2); var dist = new List<int>(n / 2);
        var head = new int[1 << HashBits]; Array.Fill(head, -1);
        var prev = new int[WindowSize];
        int Hash(int p) => ((d[p] << 10) ^ (d[p + 1] << 5) ^ d[p + 2]) & ((1 << HashBits) - 1);
        // Puts p at the front of its hash chain. prev is a ring, so p overwrites the link of p -
        // 32768, already out of reach. The last two positions lack three bytes to hash and are
        // skipped.
        void Insert(int p) { if (p + 2 >= n) return; int h = Hash(p); prev[p & WindowMask] = head[h]; head[h] = p; }
        (int len, int dist) Find(int p)
        {
            if (p + 2 >= n) return (0, 0);
            int best = 0, bestD = 0, max = Math.Min(MaxMatch, n - p), limit = p - WindowSize, chain = MaxChain;
            int cand = head[Hash(p)];
            while (cand > limit && cand >= 0 && chain-- > 0)
            {
                // Only a candidate that also agrees at offset best can beat the best match, so
                // others are skipped cheaply. Reaching max ends the loop, so best stays below max
                // here and p + best is inside the data.
                if (d[cand + best] == d[p + best] && d[cand] == d[p])
                {
                    int l = 0;
                    while (l < max && d[cand + l] == d[p + l]) l++;
                    if (l > best) { best = l; bestD = p - cand; if (l >= NiceLength || l == max) break; }
                }
                int next = prev[cand & WindowMask];
                if (next >= cand) break;
                cand = next;
            }
            return best >= MinMatch ? (best, bestD) : (0, 0);
        }

        int pos = 0;
        while (pos < n)
        {
            var (len, dd) = Find(pos);
            // Must follow Find(pos), or the position would match itself at distance 0, and precede
            // Find(pos + 1), which may then use it at distance 1.
            Insert(pos);
            if (len == 0) { lit.Add(d[pos]); dist.Add(0); pos++; continue; }
            if (len < NiceLength)
            {
                // A match of 4 here and 6 one byte later becomes a literal and the match of 6. On
                // a tie the earlier match is kept.
                var (len2, d2) = Find(pos + 1);
                if (len2 > len) { lit.Add(d[pos]); dist.Add(0); pos++; len = len2; dd = d2; Insert(pos); }
            }
            lit.Add(len); dist.Add(dd);
            for (int k = 1; k < len; k++) Insert(pos + k);
            pos += len;
        }
        return (lit, dist);
    }

    static void WriteBlock(BitWriter bw, List<int> lit, List<int> dist, int s, int e, bool final)
    {
        var lf = new int[286]; var df = new int[30];
        for (int i = s; i < e; i++)
        {
            if (dist[i] == 0) lf[lit[i]]++;
            else { lf[257 + LenCode[lit[i]]]++; df[DistCode(dist[i])]++; }
        }
        lf[256]++;
        var ll = Lengths(lf, 15); var dl = Lengths(df, 15);
        int hlit = 286; while (hlit > 257 && ll[hlit - 1] == 0) hlit--;
        int hdist = 30; while (hdist > 1 && dl[hdist - 1] == 0) hdist--;
        var all = new int[hlit + hdist];
        for (int i = 0; i < hlit; i++) all[i] = ll[i];
        for (int i = 0; i < hdist; i++) all[hlit + i] = dl[i];

        // Run-length code the code lengths (symbols 16, 17, 18).
        var rs = new List<int>(); var rx = new List<int>();
        for (int i = 0; i < all.Length;)
        {
            int v = all[i], run = 1;
            while (i + run < all.Length && all[i + run] == v) run++;
            int left = run;
            if (v == 0)
            {
                while (left >= 11) { int k = Math.Min(138, left); rs.Add(18); rx.Add(k - 11); left -= k; }
                if (left >= 3) { rs.Add(17); rx.Add(left - 3); left = 0; }
                while (left-- > 0) { rs.Add(0); rx.Add(0); }
            }
            else
            {
                // Symbol 16 repeats the previous length, so the value itself goes first: a run of
                // eight 5s becomes 5, a repeat of 6, and 5.
                rs.Add(v); rx.Add(0); left--;
                while (left >= 3) { int k = Math.Min(6, left); rs.Add(16); rx.Add(k - 3); left -= k; }
                while (left-- > 0) { rs.Add(v); rx.Add(0); }
            }
            i += run;
        }
        var cf = new int[19];
        foreach (int r in rs) cf[r]++;
        var cl = Lengths(cf, 7);
        int hclen = 19; while (hclen > 4 && cl[ClOrder[hclen - 1]] == 0) hclen--;

        var lc = Codes(ll); var dc = Codes(dl); var cc = Codes(cl);
        bw.Bits(final ? 1u : 0u, 1); bw.Bits(2, 2);
        bw.Bits((uint)(hlit - 257), 5); bw.Bits((uint)(hdist - 1), 5); bw.Bits((uint)(hclen - 4), 4);
        for (int i = 0; i < hclen; i++) bw.Bits((uint)cl[ClOrder[i]], 3);
        for (int i = 0; i < rs.Count; i++)
        {
            int r = rs[i];
            bw.Bits(cc[r], cl[r]);
            if (r == 16) bw.Bits((uint)rx[i], 2); else if (r == 17) bw.Bits((uint)rx[i], 3); else if (r == 18) bw.Bits((uint)rx[i], 7);
        }
        for (int i = s; i < e; i++)
        {
            if (dist[i] == 0) { bw.Bits(lc[lit[i]], ll[lit[i]]); continue; }
            // Length 20 falls under code 12 (base 19): symbol 269, then 1 in two extra bits. The
            // distance follows in the same way.
            int l = lit[i], c = LenCode[l];
            bw.Bits(lc[257 + c], ll[257 + c]);
            if (LenExtra[c] > 0) bw.Bits((uint)(l - LenBase[c]), LenExtra[c]);
            int dv = dist[i], dcode = DistCode(dv);
            bw.Bits(dc[dcode], dl[dcode]);
            if (DistExtra[dcode] > 0) bw.Bits((uint)(dv - DistBase[dcode]), DistExtra[dcode]);
        }
        bw.Bits(lc[256], ll[256]);
    }

    /// <summary>Huffman code lengths limited to maxBits; ties broken by symbol number, so the result is fixed.</summary>
    static int[] Lengths(int[] freq, int maxBits)
    {
        int n = freq.Length;
        var len = new int[n];
        var syms = new List<int>();
        for (int i = 0; i < n; i++) if (freq[i] > 0) syms.Add(i);
        // Two used symbols at least: a one-code tree is incomplete and some decoders refuse it.
        for (int i = 0; syms.Count < 2; i++) if (freq[i] == 0) { syms.Add(i); syms.Sort(); }
        // Symbols added as padding have frequency 0 and weigh 1. With no matches in a block,
        // distance symbols 0 and 1 get one bit each.
        long F(int s) => Math.Max(1, freq[s]);
        syms.Sort((a, b) => F(a) != F(b) ? F(a).CompareTo(F(b)) : a.CompareTo(b));

        // Two-queue Huffman: leaves in order, internal nodes in creation order (already sorted by weight).
        int m = syms.Count;
        var w = new long[2 * m]; var parent = new int[2 * m];
        for (int i = 0; i < m; i++) w[i] = F(syms[i]);
        int leaf = 0, node = m, next = m;
        int Pop() => (leaf < m && (node >= next || w[leaf] <= w[node])) ? leaf++ : node++;
        while (next < 2 * m - 1)
        {
            int a = Pop(), b = Pop();
            w[next] = w[a] + w[b]; parent[a] = next; parent[b] = next; next++;
        }
        var depth = new int[2 * m];
        // A parent has a higher index than its children, so walking down from just below the root
        // finds its depth ready.
        for (int i = 2 * m - 3; i >= 0; i--) depth[i] = depth[parent[i]] + 1;

        var blCount = new int[Math.Max(maxBits, 64) + 1];
        for (int i = 0; i < m; i++) blCount[Math.Min(depth[i], maxBits)]++;
        long total = 0;
        // Kraft sum in units of the longest code: a full tree gives exactly 1 << maxBits, and
        // clamping deep leaves can push it over.
        for (int i = 1; i <= maxBits; i++) total += (long)blCount[i] << (maxBits - i);
        while (total > 1L << maxBits)
        {
            // Drops one longest code and splits a shorter one in two, which keeps the number of
            // codes and lowers the sum by 1. With maxBits 2 and depths 1, 2, 3, 3 the sum is 5;
            // one turn leaves four 2-bit codes, sum 4.
            blCount[maxBits]--;
            for (int i = maxBits - 1; i > 0; i--) if (blCount[i] > 0) { blCount[i]--; blCount[i + 1] += 2; break; }
            total--;
        }
        // Shortest codes to the most frequent symbols: syms is ascending by weight, so walk it backwards.
        int k = m - 1;
        for (int l = 1; l <= maxBits; l++)
            for (int c = 0; c < blCount[l]; c++) len[syms[k--]] = l;
        return len;
    }

    /// <summary>Canonical codes, bit-reversed for the LSB-first stream.</summary>
    static uint[] Codes(int[] len)
    {
        var bl = new int[16]; foreach (int l in len) if (l > 0) bl[l]++;
        var nextCode = new int[16]; int code = 0;
        // Lengths 2, 1, 3, 3 give first codes 0, 2 and 6 for one, two and three bits, so the
        // symbols get 10, 0, 110 and 111; 110 is then stored reversed as 011.
        for (int b = 1; b < 16; b++) { code = (code + bl[b - 1]) << 1; nextCode[b] = code; }
        var res = new uint[len.Length];
        for (int i = 0; i < len.Length; i++)
        {
            int l = len[i]; if (l == 0) continue;
            int c = nextCode[l]++; uint r = 0;
            for (int j = 0; j < l; j++) { r = (r << 1) | (uint)(c & 1); c >>= 1; }
            res[i] = r;
        }
        return res;
    }
}
