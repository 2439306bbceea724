// Raised by the library operations that accept hanzi only, when given anything else.
namespace morvesti.qelk.exception
{
    public class UnsupportedUnicodeException : PinyinException
    {
        public UnsupportedUnicodeException(string message) : base(message) { }
    }
}
