// C modules built for Lua 5.1 load into the machine from the system's module folder: the JSON module the
// sample scripts use (Debian's lua-cjson) decodes, and its errors stay inside the script's protected call.
using System;
using Engine;
using Xunit;

namespace Engine.Tests.Lua
{
    public class LuaCModuleTests : LuaTestBase
    {
        [Fact]
        public void The_system_json_module_loads_and_decodes_nested_values()
        {
            Assert.Equal(LuaNative.SystemCModules, Eval("package.cpath"));
            var r = Lua.DoString(@"
                local cjson = require('cjson')
                local m = cjson.decode('{""sdkType"":1,""sdkData"":{""msgType"":4,""data"":""{\\""result\\"":\\""你好\\""}""},""none"":null,""list"":[1,2,3]}')
                return m.sdkType, m.sdkData.msgType, cjson.decode(m.sdkData.data).result, m.none == cjson.null, #m.list");
            Assert.Equal(new object[] { 1.0, 4.0, "你好", true, 3.0 }, r);
        }

        [Theory]
        [InlineData("'{\"a\":'")]      // cut short
        [InlineData("'not json'")]
        [InlineData("nil")]             // not a text at all: the module's argument check raises
        [InlineData("string.rep('[', 100000)")]   // nested deeper than the module's own limit
        public void Bad_input_raises_inside_the_script_and_the_machine_goes_on(string arg)
        {
            var r = Lua.DoString($"local ok, err = pcall(require('cjson').decode, {arg}); return ok, type(err)");
            Assert.Equal(new object[] { false, "string" }, r);
            Assert.Equal(2.0, Eval("1 + 1"));
        }

        [Fact]
        public void A_self_referencing_table_does_not_encode()
        {
            var r = Lua.DoString("local t = {}; t.me = t; local ok, err = pcall(require('cjson').encode, t); return ok, err");
            Assert.Equal(false, r[0]);
            Assert.Contains("nesting", (string)r[1]);
        }
    }
}
