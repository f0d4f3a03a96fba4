#!/usr/bin/env python3
"""Folder dependency graph of a C# source tree whose files share one namespace.

Every top-level type is mapped to the folder that declares it (a partial type to the
folder of the file named after it, e.g. loop/Engine.cs). A folder depends on another when
one of its files names a type declared there, or a member that a partial type declares in
a file of that folder (Engine.Web, UiSystem's layout lists). A partial method declared in
the using file is a hook the other folder fills, not a use of it. Comments, strings and
using directives are stripped first; it is a rough reading, good enough for layering.

    python3 tools/folder-graph.py [ROOT] [--kernel a,b,c] [--edges] [--why FROM TO] [--verify]

ROOT defaults to src/Orvel. Prints the cycles (strongly connected folder groups); a group
of kernel folders only (default objects,loop,scenes) is allowed. --edges lists every
folder's dependencies; --why lists the files and names behind one edge; --verify compiles
each folder with only the folders it is found to depend on (package references taken from
ROOT's project), which fails where the reading missed a dependency. Exits 1 when a cycle
outside the kernel remains or a check fails.
"""
import glob
import os
import re
import subprocess
import sys
import tempfile
from collections import defaultdict

KERNEL = {"objects", "loop", "scenes"}
TYPE_DECL = (r"\b(?P<partial>partial\s+)?(?P<kind>class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+"
             r"(?P<name>[A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.? ]+?\s+(?P<dname>[A-Za-z_]\w*)\s*[<(]")
TOKEN = re.compile(r"(?P<open>\{)|(?P<close>\})|(?P<ns>\bnamespace\s+[\w.]+\s*(?=\{))|" + TYPE_DECL
                   + r"|(?P<word>[A-Za-z_]\w*)")
# A member declaration at the start of a line: modifiers, a type, a name, then { ( ; = or =>.
MEMBER = re.compile(r"^[ \t]*(?:(?:public|internal|private|protected|static|readonly|override|virtual|abstract|"
                    r"sealed|partial|event|const|new|extern|unsafe|required|async|volatile)\s+)*"
                    r"(?P<type>[A-Za-z_][\w<>\[\],.?() ]*?)\s+(?P<name>[A-Za-z_]\w*)\s*(?:[({;]|=>|=(?!=))", re.M)
NOT_TYPES = {"return", "throw", "await", "yield", "else", "new", "case", "goto", "using", "namespace", "var",
             "if", "while", "for", "foreach", "switch", "lock", "is", "as", "in", "out", "ref", "when", "not",
             "and", "or", "nameof", "typeof", "sizeof", "default", "fixed", "checked", "unchecked", "do", "try",
             "class", "struct", "interface", "enum", "record", "delegate"}
ENUM_BODY = re.compile(r"\benum\s+\w+[^{]*\{([^}]*)\}")
# A parameter or positional record member: "(Kind Kind, string? Text)"; the name is a declaration.
PARAMETER = re.compile(r"[\w?>\]]\s+$")
USING = re.compile(r"^\s*(?:global\s+)?using\s+(?:static\s+)?[\w.]+\s*;", re.M)
ENGINE_RECEIVER = re.compile(r"(?i)(engine|current|currentornull)\s*[?!]?$")


def strip(src):
    """Removes comments, string and char literals (interpolation holes too) and using directives."""
    out, i, n = [], 0, len(src)
    while i < n:
        if src.startswith("//", i):
            j = src.find("\n", i)
            i = n if j < 0 else j
        elif src.startswith("/*", i):
            j = src.find("*/", i + 2)
            i = n if j < 0 else j + 2
        elif re.match(r'[$@]*"""', src[i:i + 8]):
            start = src.find('"""', i)
            j = src.find('"""', start + 3)
            i = n if j < 0 else j + 3
            while i < n and src[i] == '"':
                i += 1
            out.append('""')
        elif re.match(r'[$@]{0,2}"', src[i:i + 3]):
            quote = src.find('"', i)
            verbatim = "@" in src[i:quote]
            i = quote + 1
            while i < n:
                if verbatim and src.startswith('""', i):
                    i += 2
                elif not verbatim and src[i] == "\\":
                    i += 2
                elif src[i] == '"':
                    i += 1
                    break
                else:
                    i += 1
            out.append('""')
        elif src[i] == "'" and (m := re.match(r"'(?:\\[^']{1,9}|[^\\'])'", src[i:i + 12])):
            i += len(m.group(0))
            out.append("' '")
        else:
            out.append(src[i])
            i += 1
    return USING.sub("", "".join(out))


def scan(text):
    """Yields ("decl", match, top_level) for type declarations and ("word", word, position, in_enum_body)."""
    stack, pending = [], ""
    for m in TOKEN.finditer(text):
        if m.group("open"):
            stack.append(pending)
            pending = ""
        elif m.group("close"):
            if stack:
                stack.pop()
        elif m.group("ns"):
            pending = "ns"
        elif m.group("name") or m.group("dname"):
            yield "decl", m, all(k == "ns" for k in stack)
            pending = "enum" if m.group("kind") == "enum" else ""
        else:
            yield "word", m.group("word"), m.start(), "enum" in stack


def members(text):
    """(name, name position, type span) of the member declarations of a file, enum values included."""
    for m in MEMBER.finditer(text):
        if re.split(r"[\s<(]", m.group("type"), maxsplit=1)[0] not in NOT_TYPES:
            yield m.group("name"), m.start("name"), m.span("type")
    for m in ENUM_BODY.finditer(text):
        for v in re.finditer(r"(?:^|,)\s*([A-Za-z_]\w*)", m.group(1)):
            yield v.group(1), m.start(1) + v.start(1), (0, 0)


def load(root):
    files = {}
    for dirpath, dirnames, filenames in os.walk(root):
        dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj"))
        for f in sorted(filenames):
            if f.endswith(".cs"):
                path = os.path.join(dirpath, f)
                with open(path, encoding="utf-8-sig") as fh:
                    files[path] = (os.path.relpath(dirpath, root).replace(os.sep, "/"), strip(fh.read()))
    return files


def build(root):
    files = load(root)
    owners, primary, partial_files = defaultdict(set), {}, defaultdict(list)
    for path, (folder, text) in files.items():
        for item in scan(text):
            if item[0] != "decl" or not item[2]:
                continue
            m = item[1]
            name = m.group("name") or m.group("dname")
            owners[name].add(folder)
            if m.group("partial"):
                partial_files[name].append((path, folder))
                if os.path.splitext(os.path.basename(path))[0] == name:
                    primary[name] = folder
    type_folder = {}
    for name, folders in owners.items():
        if len(folders) == 1 or name in primary:
            type_folder[name] = primary.get(name) or next(iter(folders))
        else:
            print(f"warning: {name} is declared in {sorted(folders)}; ignored", file=sys.stderr)

    declared_in = defaultdict(set)  # member name -> files declaring it
    for path, (_, text) in files.items():
        for name, _, _ in members(text):
            declared_in[name].add(path)
    # Members that a partial type declares in a folder other than its home: name -> (folder, type, unique).
    partial_member = {}
    for typ, parts in partial_files.items():
        for path, folder in parts:
            if folder == primary.get(typ):
                continue
            for name, _, _ in members(files[path][1]):
                if declared_in[name] == {path}:
                    partial_member[name] = (folder, typ, name not in owners)
    partial_of = defaultdict(set)  # file -> partial types it declares
    for typ, parts in partial_files.items():
        for path, _ in parts:
            partial_of[path].add(typ)

    edges = defaultdict(lambda: defaultdict(set))  # from -> to -> {(file, name)}
    for path, (folder, text) in files.items():
        rel = os.path.relpath(path, os.path.abspath(root) if os.path.isabs(path) else root)
        own = list(members(text))
        own_names = {name for name, _, _ in own}
        name_positions = {pos for _, pos, _ in own}
        type_spans = [span for _, _, span in own]
        for item in scan(text):
            if item[0] != "word" or item[3]:
                continue
            _, word, pos, _ = item
            if pos in name_positions:
                continue
            before = text[:pos].rstrip()
            target = None
            if before.endswith(".") and not before.endswith(".."):
                found = partial_member.get(word)
                if found and (found[2] or ENGINE_RECEIVER.search(before[:-1].rstrip())):
                    target, word = found[0], "." + word
            elif word in own_names and not any(a <= pos < b for a, b in type_spans):
                continue  # a member of this file named like a type
            elif (text[pos + len(word):].lstrip()[:1] in (",", ")") and PARAMETER.search(text[:pos])
                  and before.split()[-1].split("(")[-1] not in NOT_TYPES):
                continue  # the name of a parameter
            else:
                target = type_folder.get(word)
                found = partial_member.get(word)
                if target is None and found and found[1] in partial_of[path]:
                    target = found[0]  # unqualified use inside another part of the same type
            if target and target != folder:
                edges[folder][target].add((rel, word))
    return sorted({f for f, _ in files.values()}), edges


def cycles(nodes, edges):
    """Strongly connected components (Tarjan), largest first."""
    index, low, stack, on, out = {}, {}, [], set(), []

    def visit(v):
        index[v] = low[v] = len(index)
        stack.append(v)
        on.add(v)
        for w in edges.get(v, {}):
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            out.append(sorted(comp))

    sys.setrecursionlimit(10000)
    for v in nodes:
        if v not in index:
            visit(v)
    return sorted((c for c in out if len(c) > 1), key=len, reverse=True)


def verify(root, folders, edges):
    """Builds every folder with its dependency closure alone; returns the number of failures."""
    root = os.path.abspath(root)
    packages = "".join(re.findall(r"[ \t]*<PackageReference [^>]*/>\n", "".join(
        open(p, encoding="utf-8").read() for p in glob.glob(os.path.join(root, "*.csproj")))))
    failed = 0
    with tempfile.TemporaryDirectory() as work:
        for folder in folders:
            if folder == ".":
                continue
            closure, todo = {folder}, [folder]
            while todo:
                for dep in edges.get(todo.pop(), {}):
                    if dep not in closure:
                        closure.add(dep)
                        todo.append(dep)
            sources = "".join(f'    <Compile Include="{os.path.join(root, c)}/*.cs" />\n' for c in sorted(closure))
            project = os.path.join(work, folder.replace("/", "_"), "Check.csproj")
            os.makedirs(os.path.dirname(project))
            with open(project, "w", encoding="utf-8") as fh:
                fh.write('<Project Sdk="Microsoft.NET.Sdk">\n  <PropertyGroup>\n'
                         '    <EnableDefaultCompileItems>false</EnableDefaultCompileItems>\n'
                         '    <TargetFramework>net10.0</TargetFramework><Nullable>enable</Nullable>\n'
                         '    <ImplicitUsings>enable</ImplicitUsings><AllowUnsafeBlocks>true</AllowUnsafeBlocks>\n'
                         '    <NoWarn>$(NoWarn);CS0169;CS0414;CS0649;CS1591</NoWarn>\n'
                         f'  </PropertyGroup>\n  <ItemGroup>\n{packages}{sources}  </ItemGroup>\n</Project>\n')
            run = subprocess.run(["dotnet", "build", project, "-nologo", "-v:q"], capture_output=True, text=True)
            errors = sorted({line.split(": error ", 1)[1] for line in run.stdout.splitlines() if ": error " in line})
            print(f"{folder} with {len(closure) - 1} others: {'builds' if run.returncode == 0 else 'FAILS'}")
            for line in errors[:5]:
                print("    " + line)
            failed += run.returncode != 0
    return failed


def take(args, flag, count):
    if flag not in args:
        return None
    i = args.index(flag)
    values = args[i + 1:i + 1 + count]
    del args[i:i + 1 + count]
    return values


def main(args):
    args = list(args)
    kernel = set(take(args, "--kernel", 1)[0].split(",")) if "--kernel" in args else KERNEL
    why = take(args, "--why", 2)
    show_edges = take(args, "--edges", 0) is not None
    check = take(args, "--verify", 0) is not None
    root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Orvel")
    folders, edges = build(root)
    if why:
        for path, name in sorted(edges[why[0]][why[1]]):
            print(f"{path}: {name}")
        return 0
    if show_edges:
        for f in folders:
            print(f"{f} -> {', '.join(sorted(edges.get(f, {}))) or '(none)'}")
    bad = 0
    for comp in cycles(folders, edges):
        if set(comp) <= kernel:
            print("kernel cycle: " + " ".join(comp))
            continue
        bad += 1
        print("CYCLE: " + " ".join(comp))
        for a in comp:
            for b in comp:
                if b in edges.get(a, {}):
                    uses = sorted({n for _, n in edges[a][b]})
                    more = f" (+{len(uses) - 6})" if len(uses) > 6 else ""
                    print(f"    {a} -> {b}: {', '.join(uses[:6])}{more}")
    if not bad:
        print("no cycle outside the kernel")
    if check:
        bad += verify(root, folders, edges)
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
