using Xunit;
namespace Vellumark.Tests { public class SmokeTests { [Fact] public void Ids_are_unique() { } } }
