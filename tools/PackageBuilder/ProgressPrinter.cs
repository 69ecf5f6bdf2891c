/*
 * Turns each progress value into a tenth and writes a line only when that tenth passes the last
 * one written.
 */
using System.Globalization;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>Prints progress in tenths for packages big enough that a build takes a while.</summary>
sealed class ProgressPrinter(TextWriter output, string verb) : IProgress<PackageBuildProgress>
{
    const int LargeFileCount = 200;
    const long LargeByteCount = 32L * 1024 * 1024;

    int _lastTenth;

    public void Report(PackageBuildProgress value)
    {
        if (value.Total < LargeFileCount && value.BytesTotal < LargeByteCount)
        {
            return;
        }

        // Bytes decide when there are any: 26 of 40 MiB gives 6, printed as 60%. Without bytes,
        // the check above lets through only totals of 200 or more, so Total is not zero here.
        var tenth = value.BytesTotal > 0 ? (int)(value.BytesDone * 10 / value.BytesTotal) : value.Done * 10 / value.Total;
        if (tenth <= _lastTenth)
        {
            return;
        }

        _lastTenth = tenth;
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{verb} {tenth * 10}%: {value.Done}/{value.Total} files, {value.BytesDone / 1024} KiB"));
    }
}
