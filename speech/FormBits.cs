// A small set of hashed pinyin forms (128 bits), as the sentence comparison uses it to skip pairs of
// characters that share no form.
namespace Vellumark
{
    /// <summary>A 128-bit set of form hashes, kept as two words so that every operation is one or two instructions.</summary>
    internal readonly struct FormBits
    {
        readonly ulong low, high;

        FormBits(ulong low, ulong high) { this.low = low; this.high = high; }

        internal static FormBits Of(int bit) => bit < 64 ? new FormBits(1UL << bit, 0) : new FormBits(0, 1UL << (bit - 64));

        internal bool Overlaps(FormBits other) => ((low & other.low) | (high & other.high)) != 0;

        /// <summary>Bits 0 to 63.</summary>
        internal ulong Low => low;
        /// <summary>Bits 64 to 127.</summary>
        internal ulong High => high;

        public static FormBits operator |(FormBits a, FormBits b) => new FormBits(a.low | b.low, a.high | b.high);
    }
}
