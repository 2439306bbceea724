// The cipher as scripts reach it, the global module XXTEA, against known answers. The enciphered bytes were
// computed once by a separate reference implementation of the published cipher (not by this code base), with
// the plaintext's length appended as the last little-endian word and the key cut or zero-padded to 16 bytes.
using System;
using Engine;
using Xunit;

namespace Vellumark.Tests.Resources
{
    public class XXTEAScriptTests : IDisposable
    {
        readonly LuaManager _host;

        public XXTEAScriptTests()
        {
            FrameLoop.Reset();
            new GameObject("root") { tag = "AppManager" };
            _host = SingletonMono<LuaManager>.Instance;
        }

        public void Dispose() => FrameLoop.Reset();

        // plaintext, key, enciphered: all Lua string literals
        [Theory]
        [InlineData("'永和九年，岁在癸丑'", "'vellumark-key'",          // UTF-8 text; a 13-byte key is zero-padded
            @"'\x11\x2a\xb3\x69\xea\x56\x1c\x4c\xe8\x83\xc3\xe4\xab\x51\x47\x1f\x00\x69\x42\x66\xb0\x67\xca\x17\xca\x6b\x34\x75\x5b\xf6\xf5\x12'")]
        [InlineData("'hello'", "'0123456789abcdefXYZ'",                  // a 19-byte key is cut to 16
            @"'\x44\xb0\x8d\x5d\x74\xd5\xd9\xc9\x6a\x2d\xae\xdd'")]
        [InlineData(@"'\xff\x00\x80\xfe\x10'", @"'\x80\x81\x82'",       // bytes that are not UTF-8, data and key
            @"'\xa9\x1a\xb9\x98\x62\x9c\x8f\x6c\x60\x08\xca\x53'")]
        public void The_global_module_enciphers_and_deciphers_the_known_answer(string plain, string key, string cipher)
        {
            object[] r = _host.lua.DoString($@"
                local plain, key, cipher = {plain}, {key}, {cipher}
                return XXTEA.Encrypt(plain, key) == cipher,
                       XXTEA.Decrypt(cipher, key) == plain,
                       XXTEA.Decrypt(cipher, 'another key') == nil,
                       XXTEA.Decrypt(cipher:sub(1, -2), key) == nil,
                       XXTEA.DecryptBase64String(XXTEA.EncryptToBase64String(plain, key), key) == plain", "xxtea");
            Assert.Equal(new object[] { true, true, true, true, true }, r);
        }

        [Fact]
        public void Text_forms_give_text_and_Base64_is_standard()
        {
            object[] r = _host.lua.DoString(@"
                local key = '0123456789abcdefXYZ'
                return XXTEA.EncryptToBase64String('hello', key),
                       XXTEA.DecryptToString('\x44\xb0\x8d\x5d\x74\xd5\xd9\xc9\x6a\x2d\xae\xdd', key),
                       XXTEA.DecryptBase64StringToString('RLCNXXTV2clqLa7d', key),
                       XXTEA.DecryptBase64StringToString('%%not base64%%', key) == nil", "xxtea");
            Assert.Equal(new object[] { "RLCNXXTV2clqLa7d", "hello", "hello", true }, r);
        }
    }
}
