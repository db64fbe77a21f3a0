# Shared by the download checks (check-published.sh, check-install.sh, check-windows.sh); sourced after setting
# `check` to the script's name.

# Says what failed, with the end of a file that shows why, and stops the check.
fail() { echo "$check: $1" >&2; [ -n "${2:-}" ] && [ -f "$2" ] && tail -20 "$2" >&2; exit 1; }

# A --report of a run that played the given seconds of the first farm without an error.
check_played() { # report seconds label [output file shown on failure]
  local shown=${4:-$1}
  grep -q '"errors": 0,' "$1" || fail "$3: the report has errors" "$shown"
  grep -Eq "\"gameSeconds\": $2(\\.0+)?," "$1" || fail "$3: the run did not last $2 s" "$1"
  grep -q '"curWorldID": 1000' "$1" || fail "$3: the game did not start" "$1"
}
