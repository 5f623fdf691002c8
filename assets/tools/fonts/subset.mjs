// Writes assets/fonts: Noto Sans and Noto Sans Thai whole (they are small), and the four CJK faces cut down to the
// characters the app's own texts use, so the app draws every language it speaks on a machine with no fonts at all.
// Run it again whenever a text in a CJK language changes: the font coverage test names any character left out.
//   cd assets/tools/fonts && npm ci && npm run build
import { readFileSync, writeFileSync, readdirSync, statSync, mkdirSync, copyFileSync } from "node:fs";
import { join, extname, dirname } from "node:path";
import { fileURLToPath } from "node:url";
import subsetFont from "subset-font";

const here = dirname(fileURLToPath(import.meta.url));
const repo = join(here, "..", "..", "..");
const out = join(repo, "assets", "fonts");
const modules = join(here, "node_modules", "@expo-google-fonts");

// Where the app's texts live: scene files, text tables and the code that holds built-in texts.
const textRoots = [join(repo, "assets"), join(repo, "src", "Terralume"), join(repo, "src", "Terralume.Desktop")];
const textExtensions = new Set([".json", ".cs", ".txt"]);

const isCjk = cp =>
  (cp >= 0x1100 && cp <= 0x11ff) || (cp >= 0x2e80 && cp <= 0x9fff) || (cp >= 0xa960 && cp <= 0xa97f) ||
  (cp >= 0xac00 && cp <= 0xd7ff) || (cp >= 0xf900 && cp <= 0xfaff) || (cp >= 0xfe30 && cp <= 0xfe4f) ||
  (cp >= 0xff00 && cp <= 0xffef) || (cp >= 0x20000 && cp <= 0x3ffff);

function* files(dir) {
  for (const name of readdirSync(dir)) {
    const path = join(dir, name);
    if (name === "node_modules" || name === "bin" || name === "obj" || name === "tools" || name === "fonts") continue;
    if (statSync(path).isDirectory()) yield* files(path);
    else if (textExtensions.has(extname(name))) yield path;
  }
}

const used = new Set();
for (const root of textRoots) for (const file of files(root)) for (const ch of readFileSync(file, "utf8")) {
  const cp = ch.codePointAt(0);
  if (isCjk(cp)) used.add(cp);
}

// Always kept: printable ASCII, the kana, CJK punctuation and the full-width forms, so a new short text rarely
// needs a rebuild.
const always = [];
const range = (a, b) => { for (let cp = a; cp <= b; cp++) always.push(cp); };
range(0x20, 0x7e); range(0x3000, 0x30ff); range(0x31f0, 0x31ff); range(0xff01, 0xff9f);
const text = String.fromCodePoint(...new Set([...always, ...used]));

mkdirSync(out, { recursive: true });
const whole = [["noto-sans", "NotoSans"], ["noto-sans-thai", "NotoSansThai"]];
const cut = [["noto-sans-jp", "NotoSansJP"], ["noto-sans-kr", "NotoSansKR"], ["noto-sans-sc", "NotoSansSC"], ["noto-sans-tc", "NotoSansTC"]];
const weights = [["400Regular", "Regular"], ["700Bold", "Bold"]];

for (const [pkg, stem] of [...whole, ...cut]) {
  copyFileSync(join(modules, pkg, "LICENSE_FONT"), join(out, `${stem}-OFL.txt`));
  for (const [folder, weight] of weights) {
    const source = join(modules, pkg, folder, `${stem}_${folder}.ttf`);
    const target = join(out, `${stem}-${weight}.ttf`);
    if (whole.some(([p]) => p === pkg)) { copyFileSync(source, target); continue; }
    const subset = await subsetFont(readFileSync(source), text, { targetFormat: "truetype" });
    writeFileSync(target, subset);
  }
}
console.log(`assets/fonts: ${used.size} CJK characters from the app's texts, ${text.length} kept in each CJK face`);
