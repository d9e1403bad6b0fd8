/*
 * Passes the command line to BenchmarkDotNet, which picks this assembly's benchmarks to run.
 */
using System.Reflection;
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
