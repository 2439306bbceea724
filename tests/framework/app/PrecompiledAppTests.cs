// The desktop program's folder holds precompiled (ReadyToRun) images of the program and of the framework and
// engine assemblies it carries, so start-up does not wait on the JIT for them; the images stay ordinary
// assemblies (metadata and IL kept) that any .NET 10 runtime loads.
using System;
using System.IO;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class PrecompiledAppTests
    {
        /// <summary>The program's output folder of the same build configuration as this test.</summary>
        static string AppFolder()
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vellumark.sln"))) dir = dir.Parent;
            Assert.NotNull(dir);
            string config = AppContext.BaseDirectory.Contains("/Debug/") ? "Debug" : "Release";
            return Path.Combine(dir.FullName, "app", "bin", config, "net10.0");
        }

        [Theory]
        [InlineData("Vellumark.App.dll")]
        [InlineData("Vellumark.dll")]
        [InlineData("Vellumark.Platform.dll")]
        [InlineData("Raylib-cs.dll")]
        public void ProgramFolderHoldsPrecompiledImages(string file)
        {
            string path = Path.Combine(AppFolder(), file);
            Assert.True(File.Exists(path), path + " missing: build the solution first");
            using var pe = new PEReader(File.OpenRead(path));
            CorHeader cor = pe.PEHeaders.CorHeader;
            Assert.NotNull(cor);
            Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0, file + " has no precompiled code");
            Assert.True(pe.HasMetadata);
            Assert.NotEmpty(pe.GetMetadataReader().MethodDefinitions);
        }
    }
}
