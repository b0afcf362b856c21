#!/usr/bin/env python3
"""Writes bash, zsh and fish completions for pulsereel from its own --help, so they list exactly the commands and
options that build has.  Usage: completions.py PULSEREEL OUTDIR"""
import re
import subprocess
import sys

exe, out = sys.argv[1], sys.argv[2]


def describe(path):
    """Options (name, takes a value, description) and subcommands (name, description) of one command."""
    text = subprocess.run([exe, *path, "--help"], capture_output=True, text=True, check=True).stdout
    options, commands, section = [], [], None
    for line in text.splitlines():
        if re.match(r"^\S.*:$", line):
            section = line[:-1]
            continue
        if section == "Options":
            m = re.match(r"^\s+((?:-\S+, )*)(--[\w-]+)( <[^>]+>)?(?: \(REQUIRED\))?\s*(.*)$", line)
            if m:
                options.append((m.group(2), bool(m.group(3)), m.group(4).strip()))
        elif section == "Commands":
            m = re.match(r"^\s+([\w-]+)\s+(.*)$", line)
            if m:
                commands.append((m.group(1), m.group(2).strip()))
    return options, commands


tree = {}


def walk(path):
    options, commands = describe(path)
    tree[tuple(path)] = (options, commands)
    for name, _ in commands:
        walk([*path, name])


walk([])
# Options whose value is a file or folder complete paths; the others take free text.
path_options = {"--out", "--photo", "--song", "--content", "--sources", "--data-folder", "--storage-root", "--content-folder"}

# bash
lines = ["# bash completion for pulsereel (generated from its --help)", "_pulsereel() {",
         "    local cur prev path w", "    cur=\"${COMP_WORDS[COMP_CWORD]}\"", "    prev=\"${COMP_WORDS[COMP_CWORD-1]}\"",
         "    path=\"\"", "    for w in \"${COMP_WORDS[@]:1:COMP_CWORD-1}\"; do", "        case \"$path $w\" in"]
for key in tree:
    for name, _ in tree[key][1]:
        lines.append(f"            \"{' '.join(('',) + key)} {name}\") path=\"$path {name}\" ;;")
lines += ["        esac", "    done", "    case \"$prev\" in"]
value_opts = sorted({o for opts, _ in tree.values() for o, v, _ in opts if v})
file_opts = [o for o in value_opts if o in path_options]
text_opts = [o for o in value_opts if o not in path_options]
if file_opts:
    lines.append(f"        {'|'.join(file_opts)}) COMPREPLY=($(compgen -f -- \"$cur\")); compopt -o filenames; return ;;")
if text_opts:
    lines.append(f"        {'|'.join(text_opts)}) return ;;")
lines += ["    esac", "    case \"$path\" in"]
for key, (opts, cmds) in tree.items():
    words = " ".join([c for c, _ in cmds] + [o for o, _, _ in opts])
    lines.append(f"        \"{' '.join(('',) + key)}\") COMPREPLY=($(compgen -W \"{words}\" -- \"$cur\")) ;;")
lines += ["    esac", "    if [[ -z \"$path\" && \"$cur\" != -* ]]; then",
          "        COMPREPLY+=($(compgen -f -- \"$cur\")); compopt -o filenames", "    fi", "}",
          "complete -F _pulsereel pulsereel", ""]
open(f"{out}/pulsereel.bash", "w").write("\n".join(lines))


def quote(s):
    return s.replace("'", "'\\''")


# fish
lines = ["# fish completion for pulsereel (generated from its --help)", "complete -c pulsereel -f"]
for key, (opts, cmds) in tree.items():
    if key:
        cond = " and ".join([f"__fish_seen_subcommand_from {k}" for k in key])
    else:
        cond = "__fish_use_subcommand"
    if len(key) == 1 and cmds:
        cond += " and not __fish_seen_subcommand_from " + " ".join(c for c, _ in cmds)
    for name, desc in cmds:
        lines.append(f"complete -c pulsereel -n '{cond}' -a {name} -d '{quote(desc)}'")
    for name, takes, desc in opts:
        flag = "-r -F" if name in path_options else ("-x" if takes else "")
        lines.append(f"complete -c pulsereel -n '{cond}' -l {name[2:]} {flag} -d '{quote(desc)}'".replace("  ", " "))
lines.append("complete -c pulsereel -n '__fish_use_subcommand' -F")
open(f"{out}/pulsereel.fish", "w").write("\n".join(lines) + "\n")

# zsh
lines = ["#compdef pulsereel", "# zsh completion for pulsereel (generated from its --help)", "_pulsereel() {",
         "  local -a path_words; local w i", "  for (( i = 2; i < CURRENT; i++ )); do", "    w=${words[i]}",
         "    case \"${(j: :)path_words} $w\" in"]
for key in tree:
    for name, _ in tree[key][1]:
        lines.append(f"      \"{' '.join(key)} {name}\") path_words+=({name}) ;;")
# _arguments reads positions from the command's own words onwards.
lines += ["    esac", "  done", "  if (( ${#path_words} )); then", "    words=(${words[1]} ${words[@]:$(( ${#path_words} + 1 ))})",
          "    (( CURRENT -= ${#path_words} ))", "  fi", "  case \"${(j: :)path_words}\" in"]
for key, (opts, cmds) in tree.items():
    specs = []
    for name, takes, desc in opts:
        d = quote(desc).replace("[", "\\[").replace("]", "\\]").replace(":", "\\:")
        action = ":value:_files" if name in path_options else (":value: " if takes else "")
        specs.append(f"'{name}[{d}]{action}'")
    if cmds:
        specs.append("'1:command:((" + " ".join(f"{c}\\:\"{quote(d).replace(':', '')}\"" for c, d in cmds) + "))'")
    if not key:
        specs.append("'*:file:_files'")
    lines.append(f"    \"{' '.join(key)}\") _arguments -s {' '.join(specs)} ;;")
lines += ["  esac", "}", "_pulsereel \"$@\"", ""]
open(f"{out}/_pulsereel", "w").write("\n".join(lines))
