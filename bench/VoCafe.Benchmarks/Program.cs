/*
 * Runs the benchmarks the arguments select, or saves quality screenshots when given exactly
 * "quality-shots" and a folder.
 */
using BenchmarkDotNet.Running;

namespace VoCafe.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["quality-shots", string folder])
        {
            QualityLevelBenchmarks.SaveShots(folder);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
