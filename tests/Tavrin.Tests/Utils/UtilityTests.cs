/*
 * Checks the object pools, the copies between arrays and raw memory, the hash helpers and the
 * start of SornDrive. The tests do not build on each other, but the pool registry and
 * SornDrive.Root are static, so what a test leaves there outlives it. The hashes are compared with
 * known results and, for random strings, with a second calculation.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using CsCheck;
using Sorn;
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Utils;

public unsafe class UtilityTests : EngineTest
{
    public sealed class Item
    {
    }

    public sealed class Shared
    {
    }

    [Fact]
    public void Bounded_pool_starts_full_hands_out_and_refuses_beyond_capacity()
    {
        // A pool with a capacity is filled up front. The fourth request finds it empty and, with
        // false passed, gets null without raising the handed-out count.
        var pool = new ClassObjectPool<Item>(3);
        Assert.Equal(3, pool.IdleCount);
        var handed = Enumerable.Range(0, 4).Select(_ => pool.Spwan(false)).ToList();
        Assert.Equal(3, handed.Count(i => i is not null));
        Assert.Null(handed[3]);
        Assert.Equal(3, pool.HandedOutCount);

        var full = new ClassObjectPool<Item>(2);
        // The pool is still full, so the item is refused, yet the handed-out count drops from 0 to
        // -1. Recycling null is refused too and leaves the count alone.
        Assert.False(full.Recycle(new Item()));
        Assert.Equal(-1, full.HandedOutCount);
        Assert.False(full.Recycle(null));
        Assert.Equal(-1, full.HandedOutCount);

        // Capacity 0 means no limit: the pool starts empty and accepts each of the 50 items.
        var unbounded = new ClassObjectPool<Item>(0);
        Assert.Equal(0, unbounded.IdleCount);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.True(unbounded.Recycle(new Item())));
        Assert.NotNull(unbounded.Spwan(false));
        var empty = new ClassObjectPool<Item>(0);
        // Passing true makes an empty pool create an object where false would give null.
        Assert.NotNull(empty.Spwan(true));
    }

    [Fact]
    public void Registry_keeps_one_pool_per_type_and_new_objects_bypass_it()
    {
        // The first call for a type fixes the capacity; the 50 of the second call is ignored.
        var first = PoolCreator.GetOrCreateClassPool<Shared>(5);
        var again = PoolCreator.GetOrCreateClassPool<Shared>(50);
        Assert.Same(first, again);
        Assert.Equal(5, again.Capacity);

        // Counted before the two calls, because the registry is static and may already hold pools
        // from elsewhere.
        var entries = PoolCreator.m_ClassPoolDic.Count;
        var a = PoolCreator.NewClassObjectFromPool<Item>(10);
        var b = PoolCreator.NewClassObjectFromPool<Item>(10);
        Assert.NotSame(a, b);
        Assert.Equal(entries, PoolCreator.m_ClassPoolDic.Count);
    }

    [Fact]
    public void Pointer_copies_write_a_terminating_zero_and_read_back()
    {
        var native = Marshal.AllocHGlobal(8);
        try
        {
            // The 0xAA filling makes untouched bytes visible. Four bytes are copied, the fifth
            // becomes the terminating zero and the sixth keeps 0xAA, so a destination needs one
            // byte more than the data.
            new Span<byte>((nint)native == 0 ? throw new OutOfMemoryException() : (void*)native, 8).Fill(0xAA);
            PtrOpration.WriteBytesToPtr(native, [1, 2, 3, 4]);
            Assert.Equal([1, 2, 3, 4, 0, 0xAA], PtrOpration.IntptrToBytes(native, 6));
        }
        finally
        {
            Marshal.FreeHGlobal(native);
        }

        Assert.Throws<ArgumentNullException>(() => PtrOpration.IntptrToBytes(IntPtr.Zero, 4));
        Assert.Throws<ArgumentNullException>(() => PtrOpration.WriteBytesToPtr(IntPtr.Zero, [1]));

        var bytes = new byte[] { 9, 8, 7 };
        var address = PtrOpration.BytesToIntptr(bytes);
        Assert.Equal(bytes, PtrOpration.IntptrToBytes(address, 3));
    }

    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void Sha256_gives_lower_case_hex(string text, string expected) => Assert.Equal(expected, EncryptTool.SHA256(text));

    [Fact]
    public void Crc32_table_and_results_match_the_bytewise_ieee_walk()
    {
        for (uint n = 0; n < 256; n++)
        {
            // Rebuilds a table entry by eight single-bit steps. For n = 128, seven shifts leave 1
            // and the eighth step yields 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            Assert.Equal(c, Crc32.crcTable[n]);
        }

        Assert.Equal(0u, Crc32.GetCrc32(string.Empty));
        Assert.Equal(0xCBF43926u, Crc32.GetCrc32("123456789"));
        // Random strings are checked against a plain walk over their UTF-8 bytes that starts with
        // all bits set and inverts the result at the end.
        Gen.String.Sample(text =>
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                crc = Crc32.crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return Crc32.GetCrc32(text) == (text.Length == 0 ? 0 : ~crc);
        });
        Gen.String.Sample(text => EncryptTool.SHA256(text) == Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))));
    }

    [Fact]
    public void Root_driver_logs_its_banner_with_the_frame_number_and_finds_root()
    {
        // Start is not public, so it is called by reflection, and what it throws arrives wrapped
        // in a TargetInvocationException.
        var start = typeof(SornDrive).GetMethod("Start", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Assert.Null(SornDrive.Root);
        Assert.False(SornDrive.IsDestroy);
        RunFrames(5);
        // Without an object named "Root" in the scene, Start throws and leaves SornDrive.Root
        // null, so a later call can still succeed.
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => start.Invoke(null, null));
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Null(SornDrive.Root);

        var root = new SceneObject("Root");
        start.Invoke(null, null);
        Assert.Same(root.Transform, SornDrive.Root);
        // The 5 at the end is the frame number after RunFrames(5).
        Assert.Equal("##################### 【SornDrive Start】 ##################### 5", Logs[0].Text);
        Assert.Equal("Android Player", Logs[1].Text);
    }
}
