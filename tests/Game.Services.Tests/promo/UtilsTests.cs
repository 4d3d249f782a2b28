/*
 * Checks the small helpers the game builds on: the seeded random generator, the growing byte
 * buffer, the character cipher, and the integer and set types. Most expected values are written
 * out as numbers or bytes, so a change in bit order, growth or wrapping shows at once. The cipher
 * reads its key from the settings of the current world, which the constructor sets up.
 */
using Game.g.utils;
using Platform.Hosting;

namespace Game.Tests.promo;

public sealed class UtilsTests : IDisposable
{
    private readonly GameWorld _game = new();
    private readonly Platform.Scene.CurrentWorldScope _scope;
    private readonly AppConfig _config = new();

    public UtilsTests()
    {
        // The world is made current first, and the settings object registered in it is the one the
        // cipher test changes later.
        _scope = _game.World.MakeCurrent();
        _game.World.SetService(_config);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void RandomSequencesFollowTheKnownGenerator()
    {
        // The numbers are those of java.util.Random for the same seeds, so the generator must keep
        // that algorithm bit for bit.
        var r = new GRandom(42);
        Assert.Equal([-1170105035, 234785527, -1360544799], new[] { r.nextInt(), r.nextInt(), r.nextInt() });
        Assert.Equal(-1155484576, new GRandom(0).nextInt());

        r.setSeed(42);
        Assert.Equal([0, 3, 8, 4, 0], Enumerable.Range(0, 5).Select(_ => r.nextInt(10)));

        // the power-of-two path takes the top bits in one step
        r.setSeed(42);
        // The first value for seed 42 is BA419D35 in hex; its top four bits are B, which gives 11.
        Assert.Equal([11, 0, 10, 0, 4], Enumerable.Range(0, 5).Select(_ => r.nextInt(16)));

        r.setSeed(42);
        // A float takes the top 24 bits, BA419D or 12206493, divided by 2 to the 24th.
        Assert.Equal(12206493 / 16777216f, r.nextFloat());
        r.setSeed(42);
        Assert.Equal(0.7275636800328681, r.nextDouble());

        var bytes = new byte[6];
        r.setSeed(42);
        r.nextBytes(bytes);
        // Each integer gives four bytes, lowest first: 35 9D 41 BA is 53, 157, 65, 186. The last
        // two bytes come from the next integer.
        Assert.Equal(new byte[] { 53, 157, 65, 186, 247, 138 }, bytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.nextInt(0));
    }

    [Fact]
    public void ByteBufferKeepsOrderGrowsAndRoundTrips()
    {
        var buf = new GByteBuf(4);
        buf.WriteInt(1);
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, buf.GetBytes());
        buf.WriteShort(2);
        // GetBytes returns the whole backing array, not only what was written. Six bytes are
        // needed here, but the array grows to 12.
        Assert.Equal(12, buf.GetBytes().Length);

        var little = new GByteBuf(4);
        little.SetBigEndian(false);
        little.WriteInt(1);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, little.GetCopy());

        var all = new GByteBuf();
        all.WriteBool(true);
        all.WriteByte((sbyte)-2);
        all.WriteLong(long.MinValue);
        all.WriteFloat(1.5f);
        all.WriteDouble(-0.25);
        all.WriteString(null);
        all.WriteString("");
        all.WriteString("é€");
        // Only a byte of 1 reads back as true, so this 2 must give false at the end of the reads.
        all.WriteByte(2);
        Assert.True(all.ReadBool());
        // Bytes are written signed and read unsigned, so -2 comes back as 254.
        Assert.Equal(254, all.ReadByte());
        Assert.Equal(long.MinValue, all.ReadLong());
        Assert.Equal(1.5f, all.ReadFloat());
        Assert.Equal(-0.25, all.ReadDouble());
        Assert.Null(all.ReadString());
        Assert.Equal("", all.ReadString());
        Assert.Equal("é€", all.ReadString());
        Assert.False(all.ReadBool());
        Assert.Equal(0, all.ReadableBytes());
        // The null string starts at offset 22, after 1 + 1 + 8 + 4 + 8 bytes. It is stored as a
        // length of -1, which keeps it apart from the empty string with length 0.
        Assert.Equal(new byte[] { 0xFF, 0xFF }, all.GetCopy().AsSpan(22, 2).ToArray());
    }

    [Fact]
    public void ByteBufferSharesItsArrayAndRefusesWhatDoesNotFit()
    {
        var array = new byte[4];
        var shared = new GByteBuf(array);
        Assert.Same(array, shared.GetBytes());
        // Clear moves the offsets back to the start, so the next write lands in the caller's own
        // array.
        shared.Clear();
        shared.WriteShort(0x0102);
        Assert.Equal(new byte[] { 1, 2, 0, 0 }, array);

        // CopyTo grows but leaves the write offset
        shared.CopyTo([9, 9, 9, 9], 0, 4);
        Assert.Equal(2, shared.WriteOffset());
        Assert.Equal(12, shared.GetBytes().Length);

        // The length is stored as a signed short, so 32767 bytes is the limit and one more is
        // refused.
        Assert.Throws<ArgumentException>(() => new GByteBuf().WriteString(new string('a', 32768)));
        // FF FE reads as a length of -2; only -1 stands for null, so other negative lengths count
        // as damaged data.
        var bad = new GByteBuf(new byte[] { 0xFF, 0xFE });
        Assert.Throws<InvalidDataException>(() => bad.ReadString());
        Assert.Throws<InvalidDataException>(() => new GByteBuf(2).ReadInt());
        Assert.Throws<ArgumentOutOfRangeException>(() => new GByteBuf().CopyTo(new byte[2], 1, int.MaxValue));
    }

    [Fact]
    public void CipherRoundTripsWrapsAndPassesOtherCharacters()
    {
        // The salt is the key character's distance from a blank: '~' gives 94, a blank gives 0.
        // Characters shift within 95 places, so '~' becomes (94 + 94) % 95 = 93, which is '}'.
        _config.Set(Crypto.KEY_SETTING, "~" + new string(' ', 27));
        Assert.Equal(94, Crypto.GetSalt(0));
        Assert.Equal(0, Crypto.GetSalt(1));
        Assert.Equal("}", Crypto.Encrypt("~"));
        Assert.Equal("~", Crypto.Encrypt(" "));

        _config.Set(Crypto.KEY_SETTING, "0123456789abcdefghijklmnopqr");
        const string plain = "Hello, world!\n~ é";
        var secret = Crypto.Encrypt(plain);
        Assert.Equal(plain.Length, secret.Length);
        // The line feed at index 13 lies outside the printable range and passes unchanged, as does
        // the accented letter.
        Assert.Equal('\n', secret[13]);
        Assert.Equal(plain, Crypto.Decrypt(secret));
        // Index 3 exists in this key, yet the salt is 0: a key of the wrong length is not used at
        // all.
        _config.Set(Crypto.KEY_SETTING, "short");
        Assert.Equal(0, Crypto.GetSalt(3));
    }

    [Fact]
    public void SmallTypesKeepTheirValues()
    {
        SafeInt a = new(5), b = new(7);
        Assert.Equal(12, (int)(a + b));
        a++;
        Assert.Equal("6", a.ToString());
        var max = new SafeInt(int.MaxValue);
        // The increment wraps to the smallest integer instead of throwing.
        max++;
        Assert.Equal(int.MinValue, (int)max);

        var n = new AtomicInteger(3);
        Assert.Equal(3, n.GetAndAdd(2));
        Assert.Equal(6, n.IncrementAndGet());
        Assert.False(n.CompareAndSet(5, 1));
        Assert.True(n.CompareAndSet(6, 1));
        // The value is 1 before the loop, so 1000 parallel increments must give 1001; a lost
        // update would give less.
        Parallel.For(0, 1000, _ => n.IncrementAndGet());
        Assert.Equal("1001", n.ToString());

        var set = new g.utils.collections.HashSet<string>();
        Assert.True(set.Add("a"));
        Assert.False(set.Add("a"));
        Assert.Equal(1, set.Count);
        Assert.False(set.Contains("b"));
    }
}
