// Node peers of the pinyin conversion benchmark: converts the same 1 MB mixed text to pinyin with tone
// marks and prints UTF-16 code units per second for each package and mode (one line each, TSV).
// Usage: node pinyin-peers.mjs TEXT_FILE
import { readFileSync } from 'node:fs';
import { pinyin as pinyinPro, polyphonic } from 'pinyin-pro';
import napi from '@napi-rs/pinyin';

const text = readFileSync(process.argv[2], 'utf8');

function measure(name, convert) {
  convert(text); // warm-up (dictionaries load, JIT)
  let rounds = 0;
  const start = process.hrtime.bigint();
  let elapsed = 0;
  while (elapsed < 2 || rounds < 2) {
    convert(text);
    rounds++;
    elapsed = Number(process.hrtime.bigint() - start) / 1e9;
  }
  console.log(`${name}\t${(text.length * rounds / elapsed).toExponential(3)}\tchars/s`);
}

measure('pinyin-pro (tone marks, one reading)', t => pinyinPro(t));
measure('pinyin-pro polyphonic (tone marks, all readings)', t => polyphonic(t));
measure('@napi-rs/pinyin (tone marks, one reading)', t => napi.pinyin(t));
measure('@napi-rs/pinyin heteronym (tone marks, all readings)', t => napi.pinyin(t, { heteronym: true }));
