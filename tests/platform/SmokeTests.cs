using Xunit;
namespace Engine.Tests { public class SmokeTests { [Fact] public void Ids_are_unique() { } } }
