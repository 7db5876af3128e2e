#!/usr/bin/env python3
"""Gathers what scripts/solve-levels.sh found: stores the plans of the later levels in
content/plans/plans.json (a level not searched keeps its stored plan), writes one line of figures per
level to docs/level-figures.tsv and draws docs/difficulty.svg, the difficulty over levels 1-100.

    python3 scripts/level-figures.py OUT [OUT ...]

Designed levels (1-10) count their own scripted solution: OUT may hold their solver runs too, for the
candidates tried, and scripts/solve-levels.sh writes level-NNN.autoplay with the solution's own play."""
import json, os, re, sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), '..'))
REPORT = re.compile(r'^level (\d+): (?:(?:human )?plan of (\d+) strokes, won in ([\d.]+) s of play|no plan found), '
                    r'(\d+) candidate plans tried(?:, (\d+) of 10 wobbled replays won, difficulty (\d+))?$')
SEARCH = re.compile(r'^solve: \d+ plans tried in ([\d.]+) s on \d+ workers')
OWN = re.compile(r'^level (\d+): own solution of (\d+) strokes, won in ([\d.]+) s of play, (\d+) of 10 wobbled replays won, difficulty (\d+)$')
OUTCOME = re.compile(r'^level (\d+) won: (\d+) of (\d+) balls collected in (\d+) frames')


def runs(dirs):
    found = {}
    for d in dirs:
        for name in sorted(os.listdir(d)):
            m = re.match(r'level-(\d+)\.txt$', name)
            if not m:
                continue
            text = open(os.path.join(d, name)).read()
            lines = text.splitlines()
            report = next((REPORT.match(l) for l in lines if REPORT.match(l)), None)
            if report is None:
                print(f'{name}: no report line', file=sys.stderr)
                continue
            level = int(report.group(1))
            search = next((SEARCH.match(l) for l in lines if SEARCH.match(l)), None)
            run = {'level': level, 'solved': report.group(2) is not None, 'tried': int(report.group(4)),
                   'seconds': float(search.group(1)) if search else 0.0}
            if run['solved']:
                start = text.index('"solution": [')
                end = text.index('\n]', start) + 2
                run['solution'] = json.loads('{' + text[start:end] + '}')['solution']
                out = next(OUTCOME.match(l) for l in lines if OUTCOME.match(l))
                run.update(strokes=int(report.group(2)), play=float(report.group(3)), wobble=int(report.group(5)),
                           difficulty=int(report.group(6)), collected=int(out.group(2)), balls=int(out.group(3)))
            own = next((OWN.match(l) for l in lines if OWN.match(l)), None)
            if own:
                # A designed level is played by its own solution: its figures are that solution's.
                run.update(own=True, strokes=int(own.group(2)), play=float(own.group(3)), wobble=int(own.group(4)),
                           difficulty=int(own.group(5)))
            found[level] = run
    return found


def store(found):
    path = os.path.join(ROOT, 'content', 'plans', 'plans.json')
    text = re.sub(r'^\s*//.*$', '', open(path).read(), flags=re.M) if os.path.exists(path) else '{"plans": []}'
    plans = {p['level']: p for p in json.loads(text)['plans']}
    for level, run in found.items():
        if level > 10 and run['solved']:
            plans[level] = {'level': level, 'collected': run['collected'], 'balls': run['balls'], 'solution': run['solution']}
    line = lambda p: json.dumps(p, separators=(',', ':'))
    body = ',\n'.join('    ' + line(plans[l]) for l in sorted(plans))
    with open(path, 'w') as f:
        f.write('{\n  // Plans the solver found for the later levels; each wins its level when replayed.\n'
                '  "plans": [\n' + body + '\n  ]\n}\n')


def tiers(level):
    """The sum of the three regions' tiers a later level draws from: 3, and one more every band of 15."""
    return min(9, 3 + (level - 11) // 15)


def table(found):
    """README's table of the designed levels."""
    rows = ['| Level | Strokes | Seconds of play | Wobbled replays won | Solver: candidates tried | Difficulty |', '|---|---|---|---|---|---|']
    for l in range(1, 11):
        r = found.get(l)
        if r and r.get('own'):
            rows.append(f"| {l} | {r['strokes']} | {r['play']} | {r['wobble']} of 10 | {r['tried']} | {r['difficulty']} |")
    return '\n'.join(rows)


def summary(found):
    """The search's figures over the later levels it ran on."""
    later = [found[l] for l in sorted(found) if l > 10]
    if not later:
        return ''
    solved = [r for r in later if r['solved']]
    tried = sorted(r['tried'] for r in later)
    secs = sorted(r['seconds'] for r in later)
    at = lambda xs, q: xs[min(len(xs) - 1, int(q * len(xs)))]
    return (f"{len(solved)} of {len(later)} later levels have a human plan"
            + (f" (none: {', '.join(str(r['level']) for r in later if not r['solved'])})" if len(solved) < len(later) else '')
            + f"; candidates tried per level: median {at(tried, 0.5)}, 90th percentile {at(tried, 0.9)}, most {tried[-1]}"
            + f"; search seconds per level: median {at(secs, 0.5):.1f}, 90th percentile {at(secs, 0.9):.1f}, most {secs[-1]:.1f}"
            + f"; {sum(tried)} candidates in {sum(secs) / 60:.1f} minutes in all"
            + f"; plans of {min(r['strokes'] for r in solved)} to {max(r['strokes'] for r in solved)} strokes, "
            + f"{sum(1 for r in solved if r['collected'] == r['balls'])} collect every treasure"
            + f"; wobbled replays won: {sum(1 for r in solved if r['wobble'] == 10)} plans 10 of 10, {sum(1 for r in solved if r['wobble'] == 9)} 9 of 10")


def chart(found, path):
    w, h, left, bottom, top = 900, 360, 50, 40, 20
    levels = sorted(l for l in found if found[l]['solved'])
    if not levels:
        return
    top_d = max(found[l]['difficulty'] for l in levels) + 1
    x = lambda l: left + (l - 1) * (w - left - 20) / 99
    y = lambda d: h - bottom - d * (h - bottom - top) / top_d
    parts = [f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" font-family="sans-serif" font-size="12">',
             f'<rect width="{w}" height="{h}" fill="white"/>']
    for d in range(0, top_d + 1, 2):
        parts.append(f'<line x1="{left}" x2="{w - 20}" y1="{y(d):.1f}" y2="{y(d):.1f}" stroke="#ddd"/>'
                     f'<text x="{left - 8}" y="{y(d) + 4:.1f}" text-anchor="end">{d}</text>')
    for l in range(10, 101, 10):
        parts.append(f'<text x="{x(l):.1f}" y="{h - bottom + 16}" text-anchor="middle">{l}</text>')
    parts.append(f'<line x1="{x(10.5):.1f}" x2="{x(10.5):.1f}" y1="{top}" y2="{h - bottom}" stroke="#999" stroke-dasharray="4"/>')
    # The designed ramp of the later levels: the sum of their regions' tiers (3 + one a band of 15).
    ramp = ' '.join(f'{x(l):.1f},{y(tiers(l)):.1f}' for l in range(11, 101))
    parts.append(f'<polyline points="{ramp}" fill="none" stroke="#7f8c8d" stroke-width="2" stroke-dasharray="6 3"/>')
    parts.append(f'<text x="{x(60):.1f}" y="{y(tiers(60)) + 16:.1f}" fill="#7f8c8d">sum of the obstacle sets\' tiers</text>')
    parts.append(f'<text x="{x(2):.1f}" y="{top + 12}" fill="#c0392b">difficulty of the human plan</text>')
    points = ' '.join(f'{x(l):.1f},{y(found[l]["difficulty"]):.1f}' for l in levels)
    parts.append(f'<polyline points="{points}" fill="none" stroke="#c0392b" stroke-width="2"/>')
    for l in levels:
        parts.append(f'<circle cx="{x(l):.1f}" cy="{y(found[l]["difficulty"]):.1f}" r="2.5" fill="#c0392b"/>')
    missing = [l for l in range(1, 101) if l not in levels]
    for l in missing:
        parts.append(f'<text x="{x(l):.1f}" y="{y(0) - 4:.1f}" text-anchor="middle" fill="#555">×</text>')
    parts.append(f'<text x="{w / 2}" y="{h - 6}" text-anchor="middle">level (1-10 designed, then the endless scene)</text>')
    parts.append(f'<text x="14" y="{h / 2}" transform="rotate(-90 14 {h / 2})" text-anchor="middle">strokes + turning parts + pits</text>')
    parts.append('</svg>')
    with open(path, 'w') as f:
        f.write('\n'.join(parts) + '\n')


def main():
    found = runs(sys.argv[1:])
    store(found)
    os.makedirs(os.path.join(ROOT, 'docs'), exist_ok=True)
    with open(os.path.join(ROOT, 'docs', 'level-figures.tsv'), 'w') as f:
        f.write('level\thuman plan\tstrokes\tseconds of play\tcandidates tried\tsearch seconds\twobbled wins of 10\tdifficulty\n')
        for l in sorted(found):
            r = found[l]
            f.write('\t'.join(str(v) for v in [l, 'yes' if r['solved'] else 'no', r.get('strokes', ''), r.get('play', ''),
                                               r['tried'], r['seconds'], r.get('wobble', ''), r.get('difficulty', '')]) + '\n')
    chart(found, os.path.join(ROOT, 'docs', 'difficulty.svg'))
    print(table(found))
    print(summary(found))


if __name__ == '__main__':
    main()
